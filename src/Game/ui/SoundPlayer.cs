using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The game's sounds on the map: a click for buttons, the cash ring for deliveries and purchases, a
/// buzz when a purchase is refused, a chime at an upgrade's level-up, and an engine hum whose volume
/// follows the number of trucks moving on the road. Everything goes through the world's mixer, so the
/// settings' sound switch silences it all.
/// </summary>
public sealed class SoundPlayer : MonoSingleton<SoundPlayer>
{
    /// <summary>Seconds between counts of the trucks for the hum.</summary>
    public const float HumCountInterval = 0.5f;

    /// <summary>Hum volume for one truck; it grows with more, up to <see cref="HumMaxVolume"/>.</summary>
    public const float HumVolumePerTruck = 0.06f;

    public const float HumMaxVolume = 0.35f;

    [NotCloned] public int trucksOnRoad;

    [NotCloned] private AudioSource? hum;
    [NotCloned] private CompanyController? company;
    [NotCloned] private float countTimer;
    [NotCloned] private float lastCashTime = float.NegativeInfinity;

    protected override void OnCreate()
    {
        ActionManager.CargoDelivered += OnCargoDelivered;
        ActionManager.SetMoney += OnSetMoney;
        ActionManager.UpgradePlayer += OnUpgradePlayer;

        hum = SceneObject.AddComponent<AudioSource>();
        hum.Clip = GameSounds.EngineHum;
        hum.Loop = true;
        hum.Volume = 0f;
    }

    protected override void OnFrame()
    {
        countTimer -= W.Time.DeltaTime;
        if (countTimer > 0f) return;
        countTimer = HumCountInterval;
        trucksOnRoad = CountTrucks();
        float volume = MathF.Min(trucksOnRoad * HumVolumePerTruck, HumMaxVolume);
        if (hum is null) return;
        hum.Volume = volume;
        if (volume > 0f) hum.Play();
        else hum.Stop();
    }

    // The company's own list rather than a walk of the whole scene: with hundreds of trucks on the map
    // the walk was a visible share of the frame it fell in.
    private int CountTrucks()
    {
        if (company is null || company.IsDestroyed) company = W.FindComponent<CompanyController>();
        if (company is null) return 0;
        int n = 0;
        IReadOnlyList<Vehicle> trucks = company.AllVehicles;
        for (int i = 0; i < trucks.Count; i++)
        {
            Vehicle truck = trucks[i];
            if (!truck.IsDestroyed && truck.SceneObject.ActiveInHierarchy && truck.VehicleMovement is { Enabled: true, Moving: true }) n++;
        }
        return n;
    }

    public void PlayClick() => Play(GameSounds.Click);

    public void PlayRefused() => Play(GameSounds.Buzz);

    public void PlayCash()
    {
        // A burst of deliveries rings once, not a dozen times over itself.
        float now = W.Time.Time;
        if (now - lastCashTime < 0.15f) return;
        lastCashTime = now;
        Play(GameSounds.Cash, 0.8f);
    }

    private void OnCargoDelivered(Vehicle vehicle) => PlayCash();

    // Purchases are the money's only negative changes.
    private void OnSetMoney(float amount)
    {
        if (amount < 0f) PlayCash();
    }

    private void OnUpgradePlayer(UpgradeType type) => Play(GameSounds.Chime, 0.8f);

    private void Play(AudioClip clip, float volume = 1f)
    {
        if (World is not null) W.Audio.Play(clip, volume);
    }
}
