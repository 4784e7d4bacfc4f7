using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The sounds of a drive, on the player truck: an engine whose note rises with the truck's speed (three
/// loops faded into one another), a horn at an accident and a cheer when the drive is done. They stop
/// with the truck's object when the map comes back.
/// </summary>
public sealed class DrivingSounds : Component
{
    public const float EngineVolume = 0.5f;

    [NotCloned] private readonly AudioSource[] engine = new AudioSource[3];
    [NotCloned] private RigidBody? body;
    [NotCloned] private PlayerMovement? movement;

    protected override void OnCreate()
    {
        body = GetComponent<RigidBody>();
        movement = GetComponent<PlayerMovement>();
        AudioClip[] notes = GameSounds.EngineNotes;
        for (int i = 0; i < engine.Length; i++)
        {
            AudioSource source = SceneObject.AddComponent<AudioSource>();
            source.Clip = notes[i];
            source.Loop = true;
            source.Volume = 0f;
            engine[i] = source;
        }
        ActionManager.DrivingEnded += OnDrivingEnded;
    }

    protected override void OnFrame()
    {
        float top = movement?.moveSpeed ?? 15f;
        float speed = body is null ? 0f : MathF.Abs(body.Velocity.Z);
        float s = top > 0f ? Math.Clamp(speed / top, 0f, 1f) : 0f;
        // Idle fades into the middle note by half speed, which fades into the high note at full speed.
        SetEngine(0, MathF.Max(0f, 1f - 2f * s) * 0.7f + 0.15f);
        SetEngine(1, 1f - MathF.Abs(2f * s - 1f));
        SetEngine(2, MathF.Max(0f, 2f * s - 1f));
    }

    // The horn and the cheer are made on first use, which would be in the middle of a drive.
    protected override void OnEnable()
    {
        _ = GameSounds.Horn;
        _ = GameSounds.Cheer;
    }

    // The map has its own hum; the truck's engine goes quiet with the driving scene.
    protected override void OnDisable()
    {
        for (int i = 0; i < engine.Length; i++) engine[i]?.Stop();
    }

    /// <summary>The horn of an accident.</summary>
    public void Accident() => World?.Audio.Play(GameSounds.Horn, 0.9f);

    private void OnDrivingEnded(Vehicle? vehicle, bool complated)
    {
        if (complated && SceneObject.ActiveInHierarchy) W.Audio.Play(GameSounds.Cheer, 0.9f);
    }

    private void SetEngine(int index, float weight)
    {
        AudioSource source = engine[index];
        source.Volume = weight * EngineVolume;
        if (!source.IsPlaying) source.Play();
    }
}
