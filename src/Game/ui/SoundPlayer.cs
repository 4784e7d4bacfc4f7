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

    private int CountTrucks()
    {
        int n = 0;
        IReadOnlyList<SceneObject> roots = W.Roots;
        for (int i = 0; i < roots.Count; i++) n += CountBelow(roots[i]);
        return n;
    }

    // An index walk: enumerating the children would allocate on every count.
    private static int CountBelow(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return 0;
        int n = obj.GetComponent<VehicleMovement>() is { Enabled: true, Moving: true } ? 1 : 0;
        Node node = obj.Node;
        for (int i = 0; i < node.ChildCount; i++) n += CountBelow(node.GetChild(i).SceneObject);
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
