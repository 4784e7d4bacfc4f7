namespace Quorvane.Game;

/// <summary>The company: its name, earning rate and fleet levels.</summary>
public sealed class CompanyData
{
    public string companyName = "YourCompany";
    public bool firstNameChoised;
    public float earningMoneyAmount = 2.5f;
    public int truckLimit = 1;
    public int vehicleSpeedLevel;
    public int vehicleCapacityLevel;
}
