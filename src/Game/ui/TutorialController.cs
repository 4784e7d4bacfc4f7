using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// Walks a new player through the first minutes: choose the first state, watch a truck deliver, open
/// the upgrades, buy a truck, zoom out and take a loaded truck for a drive. The step in progress is
/// kept in the preferences ("TutorialIndex"), so the tutorial runs once per installation; it talks to
/// the rest of the game only through the event hub and the few interface objects it is given.
/// </summary>
public sealed partial class TutorialController : Component
{
    public const string ChooseStateText = "Choose your first state: it's free";
    public const string WatchTruckText = "Your truck picks up a load and delivers it for money";
    public const string OpenUpgradesText = "Open the upgrades";
    public const string BuyTruckText = "Buy truck upgrades with your gift: a full bar adds a truck";
    public const string ClosePanelText = "Close the panel to go on";
    public const string ZoomOutText = "Scroll the mouse wheel to zoom out";
    public const string DriveText = "Hold the mouse button on a loaded truck";
    public const string SteerText = "Drag or use A/D to steer";

    /// <summary>Money given when the upgrades open for the first time, enough for one more truck.</summary>
    public const float UpgradeGift = 70f;

    /// <summary>Seconds after the first state opens before the camera looks for the first truck.</summary>
    public const float FocusDelay = 1f;

    /// <summary>Seconds after the last step before the map camera gets its own zoom range back.</summary>
    public const float ZoomRangeRestoreDelay = 1f;

    public const float LessonMinZoom = 30f;
    public const float LessonMaxZoom = 75f;

    /// <summary>Where the drive lesson's hand hovers over its truck: up and back from it, world units.</summary>
    public static readonly Vector3 TruckHandOffset = new(0f, 1.5f, -0.5f);

    public UpgradePanel? upgradesPanel;
    /// <summary>The truck-count upgrade button inside the upgrades panel; found in the panel when not set.</summary>
    public SceneObject? truckCountUpgradeButton;
    public SceneObject? hrPanelButton;
    public Node? upgradesPanelButton;
    public SceneObject? buildingsPanelButton;
    public UILabel? tutorialText;
    /// <summary>What shows and hides with the text (its plate); the text's own node when not set.</summary>
    public Node? tutorialTextPanel;
    public Node? tutorialHand;
    public Node? secondTutorialHand;
    /// <summary>Destroyed once the steering hint is over: the canvas the hands and the text live on.</summary>
    public SceneObject? tutorialCanvas;

    [NotCloned] public TutorialStepType activeStepType;
    [NotCloned] public Vehicle? firstFollowingTruck;
    [NotCloned] public Vehicle? activeFollowingTruck;
    [NotCloned] public Camera? mainCamera;
    [NotCloned] public Camera? uiCamera;
    [NotCloned] private GameManager? gameManager;
    [NotCloned] private bool subscribed;
    [NotCloned] private bool restartPending;
    // The first truck may start its trip only after the focus delay: it is looked for until then.
    [NotCloned] private bool lookForFirstTruck;
    // A tutorial run again gives no second gift.
    [NotCloned] private bool replaying;

    /// <summary>The step in progress.</summary>
    public TutorialStepType ActiveStepType => activeStepType;

    /// <summary>Whether the six handlers are on their channels.</summary>
    public bool Subscribed => subscribed;

    protected override void OnCreate()
    {
        TutorialRestart.ReadSetting(W);
        activeStepType = (TutorialStepType)PrefManager.GetTutorialIndex;
        if (activeStepType >= TutorialStepType.TutorialDone)
        {
            Finish(tutorialCanvas ?? SceneObject);
            return;
        }
        TransformActive(tutorialHand, false, true);
        TransformActive(secondTutorialHand, false, true);
        TransformActive(TextNode, false, true);

        ActionManager.PanelActived += OnPanelActived;
        ActionManager.StateActived += OnStateActived;
        ActionManager.SceneChanged += OnSceneChanged;
        ActionManager.UpgradePlayer += OnUpgradePlayer;
        ActionManager.CargoDelivered += OnCargoDelivered;
        ActionManager.UpdateTutorialStep += OnUpdateTutorialStep;
        subscribed = true;
        // A company not named yet gets the first lesson as soon as the name is in: the buttons it
        // teaches later stay hidden from the start, so they do not show beside the name entry and vanish.
        if (FirstLessonFollowsTheNameEntry) HidePanelButtons();
    }

    private bool FirstLessonFollowsTheNameEntry =>
        activeStepType == TutorialStepType.ChoiseFirstState && ActionManager.GameData.Raise() is { companyData.firstNameChoised: false };

    protected override void OnStart()
    {
        mainCamera = W.MainCamera;
        uiCamera = ObjectManager.Instance.OrthoCamera;
        gameManager = GameManager.Instance;
        restartPending = TutorialRestart.TakePending(W);
    }

    protected override void OnFrame()
    {
        if (gameManager is not { ExecuteGame: true }) return;
        if (restartPending) BeginAgain();
        if (lookForFirstTruck && activeStepType == TutorialStepType.ShowTheTruck) FocusFirstTruck();
        if (activeStepType == TutorialStepType.ShowZoomOut) CheckZoom();
        else if (activeStepType == TutorialStepType.ShowHowToDrive) FollowDrivingTruck();
    }

    /// <summary>Ends the step in progress: its gestures stop, the stored index goes one step on, and the
    /// next step starts when <paramref name="callTheNextStep"/>.</summary>
    public void StepComplated(bool callTheNextStep)
    {
        W.Tweens.Kill(this);
        PrefManager.SetTutorialIndex();
        activeStepType = (TutorialStepType)PrefManager.GetTutorialIndex;
        if (callTheNextStep) OnUpdateTutorialStep(activeStepType);
    }

    /// <summary>Starts <paramref name="stepType"/> when it is the step in progress; anything else is ignored.</summary>
    public void OnUpdateTutorialStep(TutorialStepType stepType)
    {
        if (stepType != activeStepType) return;
        switch (stepType)
        {
            case TutorialStepType.ChoiseFirstState:
                HidePanelButtons();
                ShowText(ChooseStateText);
                ActionManager.AnyStateChoising.Raise(true);
                break;
            case TutorialStepType.ShowTheTruck:
                ActionManager.CanMoveCamera = new Lookup<bool>(static () => false);
                Run.After(FocusDelay, FocusFirstTruck);
                break;
            case TutorialStepType.ShowUpgradePanel:
                TransformActive(upgradesPanelButton, true, false);
                ActionManager.CanMoveCamera = new Lookup<bool>(static () => true);
                ActionManager.SetCameraTarget.Raise(null, CameraAxisType.Standart);
                ShowText(OpenUpgradesText);
                TransformActive(tutorialHand, true, false);
                MoveTheHand(Centre, PositionOf(upgradesPanelButton), false, () => HandClick(false));
                break;
            case TutorialStepType.ShowHowToUpgrade:
                ShowText(BuyTruckText);
                MoveTheHand(PositionOf(upgradesPanelButton), CornerOf(TruckCountUpgradeButton?.Node), false, () => HandClick(false));
                break;
            case TutorialStepType.ShowZoomOut:
                StartZoomLesson();
                break;
            case TutorialStepType.ShowHowToDrive:
                ShowText(DriveText);
                activeFollowingTruck = null;
                FollowDrivingTruck();
                break;
            case TutorialStepType.TutorialDone:
                EndTutorial();
                break;
        }
    }

    public void OnStateActived(StateController controller)
    {
        // The states a saved game restores open before the game runs; only the player's choice counts.
        if (activeStepType != TutorialStepType.ChoiseFirstState || !(gameManager ?? GameManager.Instance).ExecuteGame) return;
        TransformActive(TextNode, false, false);
        StepComplated(true);
    }

    public void OnCargoDelivered(Vehicle vehicle)
    {
        if (activeStepType != TutorialStepType.ShowTheTruck) return;
        StepComplated(true);
    }

    public void OnPanelActived(SceneObject panelObj, bool active)
    {
        if (active && activeStepType == TutorialStepType.ShowUpgradePanel && upgradesPanel is not null && panelObj == upgradesPanel.SceneObject)
        {
            TransformActive(upgradesPanel.CloseButton?.Node, false, true);
            UpgradesActive(1);
            if (!replaying) ActionManager.SetMoney.Raise(UpgradeGift);
            StepComplated(true);
        }
        else if (!active && activeStepType == TutorialStepType.ShowZoomOut)
        {
            OnUpdateTutorialStep(TutorialStepType.ShowZoomOut);
        }
    }

    public void OnUpgradePlayer(UpgradeType type)
    {
        if (activeStepType != TutorialStepType.ShowHowToUpgrade || type != UpgradeType.CarLimit) return;
        TransformActive(upgradesPanel?.CloseButton?.Node, true, false);
        UpgradesActive(3);
        TransformActive(tutorialHand, false, false);
        ShowText(ClosePanelText);
        // The zoom lesson waits for the panel to close.
        StepComplated(false);
    }

    public void OnSceneChanged(SceneType type, Vehicle? vehicle)
    {
        if (activeStepType != TutorialStepType.ShowHowToDrive) return;
        // A truck held for the lesson but not the one taken for the drive would stand still for good.
        if (activeFollowingTruck is { IsDestroyed: false } held && held != vehicle) held.VehicleMovement?.MovementActive(true, false);
        // The tutorial's object goes as the step ends; the hint runs on without it.
        TweenSystem tweens = W.Tweens;
        TransformActive(TextNode, false, true);
        StepComplated(true);
        SteeringHint(tweens);
    }

    /// <summary>A restart asked for: begins where the player stands, once the game runs.</summary>
    private void BeginAgain()
    {
        restartPending = false;
        if (activeStepType != TutorialStepType.ChoiseFirstState) return;
        // A company not named yet gets the tutorial from the name entry, as on a first launch.
        if (ActionManager.GameData.Raise() is not { companyData.firstNameChoised: true }) return;
        replaying = true;
        if (ActionManager.GetMainState.Raise() is null)
        {
            OnUpdateTutorialStep(TutorialStepType.ChoiseFirstState);
            return;
        }
        // The first state is taken already: the lesson starts with the truck.
        HidePanelButtons();
        StepComplated(true);
    }

    private void FocusFirstTruck()
    {
        if (IsDestroyed || activeStepType != TutorialStepType.ShowTheTruck) return;
        ShowText(WatchTruckText);
        firstFollowingTruck = ActionManager.GetAnyMovingVehicle.Raise(false);
        lookForFirstTruck = firstFollowingTruck is null;
        if (firstFollowingTruck is null) return;
        SetTruckInput(firstFollowingTruck, false);
        ActionManager.SetCameraTarget.Raise(firstFollowingTruck.Node, CameraAxisType.FocusTarget);
    }

    private void StartZoomLesson()
    {
        // A lesson started again (another panel closed) replaces the running gesture, not doubles it.
        W.Tweens.Kill(this);
        if (firstFollowingTruck is not null) SetTruckInput(firstFollowingTruck, true);
        ActionManager.SetZoomRange.Raise(LessonMinZoom, false, LessonMaxZoom, false);
        ShowText(ZoomOutText);
        TransformActive(tutorialHand, true, true);
        TransformActive(secondTutorialHand, true, true);
        Vector2 centre = Centre;
        HandLoopMovement(tutorialHand, centre + Units(2f, 1f), centre + Units(0.75f, 0f), true);
        HandLoopMovement(secondTutorialHand, centre + Units(-2f, -1f), centre + Units(-0.75f, 0f), true);
    }

    // A pinch ends the zoom lesson, and so do the wheel and the zoom keys, which are how a desktop
    // player pinches.
    private void CheckZoom()
    {
        if (!ActionManager.CameraIsZooming.Raise() && !(DesktopZoom(W.Input) && !ActionManager.AnyPanelActive.Raise())) return;
        TransformActive(tutorialHand, false, true);
        TransformActive(secondTutorialHand, false, true);
        StepComplated(true);
    }

    private static bool DesktopZoom(InputState input) =>
        input.ScrollDelta != 0f || input.IsKeyHeld(Key.Minus) || input.IsKeyHeld(Key.Equals);

    private void EndTutorial()
    {
        Run.After(ZoomRangeRestoreDelay, static () => ActionManager.SetZoomRange.Raise(0f, true, 0f, true));
        TransformActive(hrPanelButton?.Node, true, false);
        TransformActive(buildingsPanelButton?.Node, true, false);
        Unsubscribe();
        SceneObject.Destroy();
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        ActionManager.PanelActived -= OnPanelActived;
        ActionManager.StateActived -= OnStateActived;
        ActionManager.SceneChanged -= OnSceneChanged;
        ActionManager.UpgradePlayer -= OnUpgradePlayer;
        ActionManager.CargoDelivered -= OnCargoDelivered;
        ActionManager.UpdateTutorialStep -= OnUpdateTutorialStep;
        subscribed = false;
    }

    private void HidePanelButtons()
    {
        TransformActive(hrPanelButton?.Node, false, true);
        TransformActive(buildingsPanelButton?.Node, false, true);
        TransformActive(upgradesPanelButton, false, true);
    }

    /// <summary>Only the first <paramref name="activeUpgradeCount"/> upgrade buttons take purchases.</summary>
    private void UpgradesActive(int activeUpgradeCount) => upgradesPanel?.UpgradesActive(activeUpgradeCount);

    private SceneObject? TruckCountUpgradeButton
    {
        get
        {
            if (truckCountUpgradeButton is not null || upgradesPanel is null) return truckCountUpgradeButton;
            foreach (UpgradeButton button in upgradesPanel.upgradeButtons)
            {
                if (button.upgradeData.upgradeType != UpgradeType.CarLimit) continue;
                // The hand points at what the player presses: the button's buy control.
                truckCountUpgradeButton = button.upgradeButton?.SceneObject ?? button.SceneObject;
                break;
            }
            return truckCountUpgradeButton;
        }
    }

    private static void SetTruckInput(Vehicle truck, bool canInput) => truck.SetCanInput(canInput);

    private Node? TextNode => tutorialTextPanel ?? tutorialText?.Node;

    private void ShowText(string text)
    {
        if (tutorialText is null) return;
        bool shown = TextNode!.SceneObject.ActiveSelf && tutorialText.Text == text;
        tutorialText.Text = text;
        if (!shown) TransformActive(TextNode, true, false);
    }

    /// <summary>Called when the tutorial is already over: its objects go without touching the buttons.</summary>
    private static void Finish(SceneObject tutorialObjects) => tutorialObjects.Destroy();
}
