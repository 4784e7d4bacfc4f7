using System.Collections;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// The screen shown while the economy loads: the loading image while the machine has a network, the
/// connection-lost image and the retry button while it has none. While offline it looks again every
/// 0.5 s, or at once when the player presses retry; one check runs at a time.
/// </summary>
public sealed class ConnectionCheckPanel : Component
{
    private static readonly WaitSeconds RetryDelay = new(0.5f);

    /// <summary>Shown exactly while connected (the economy is loading).</summary>
    public UIImage? loadingImage;

    /// <summary>Shown exactly while offline.</summary>
    public UIImage? connectionLostImage;

    /// <summary>Starts a new check at once.</summary>
    public UIButton? tryConnectButton;

    [NotCloned] private Routine? check;
    [NotCloned] private Action? retry;
    [NotCloned] private bool connectedToNet;

    /// <summary>Whether the last look found a network.</summary>
    public bool ConnectedToNet => connectedToNet;

    /// <summary>True while a check is waiting for a network.</summary>
    public bool Checking => check is { IsDone: false };

    protected override void OnCreate()
    {
        retry ??= CheckConnection;
        tryConnectButton?.OnClick.AddListener(retry);
        SetConnected(IsConnected());
    }

    /// <summary>True when the machine reports a usable network.</summary>
    public bool IsConnected() => World is { } world && world.Services.Reachability.IsReachable;

    /// <summary>Stops a running check and starts a new one: offline look at once, then a look every 0.5 s
    /// until a network is found.</summary>
    public void CheckConnection()
    {
        StopRoutine(check);
        check = StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        SetConnected(false);
        while (!IsConnected()) yield return RetryDelay;
        SetConnected(true);
    }

    private void SetConnected(bool connected)
    {
        connectedToNet = connected;
        loadingImage?.SceneObject.SetActive(connected);
        connectionLostImage?.SceneObject.SetActive(!connected);
    }
}
