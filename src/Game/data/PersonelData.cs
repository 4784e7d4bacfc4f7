namespace Quorvane.Game;

/// <summary>One kind of personnel: hired or not, and its level.</summary>
public sealed class PersonelData
{
    public PersonelType personelType;
    public int personelLevel;
    public bool hired;
}
