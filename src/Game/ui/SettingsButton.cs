using Quorvane.Engine;

namespace Quorvane.Game;

public enum SettingButtonType { Vibration = 0, Sound = 1 }

/// <summary>
/// A two-state switch of the settings panel: a knob that slides along a track, both changing colour.
/// The sound switch pauses and resumes all audio; the vibration switch turns haptics on and off (a
/// desktop has none, so it is stored and shown only). Both remember their state in the preferences
/// ("SoundActiveIndex", "VibrationActiveIndex": 0 means on).
/// </summary>
public sealed class SettingsButton : Component
{
    public const float ColourDuration = 0.1f;
    public const float SlideDuration = 0.2f;
    public const float KnobX = 70f;

    private static bool vibrationExplained;

    public SettingButtonType type;
    public Color openBallColor = Theme.Paper;
    public Color closeBallColor = Theme.TextMuted;
    public string? openBallSprite;
    public string? closeBallSprite;
    public Color openFrameColor = Theme.Success;
    public Color closeFrameColor = Theme.Disabled;
    public string? openFrameSprite;
    public string? closeFrameSprite;
    public UIImage? ballImage;
    public UIImage? frameImage;
    /// <summary>Says "On" or "Off" beside the switch, so the state is not told by colour alone.</summary>
    public UILabel? stateText;
    [NotCloned] public bool active = true;

    protected override void OnCreate()
    {
        GetComponent<UIButton>()?.OnClick.AddListener(OnClickSettingButton);
        if (type == SettingButtonType.Sound)
        {
            int index = PrefManager.GetSoundActiveIndex;
            active = index == 0;
            if (index != 0) W.Audio.Paused = true;
        }
        else
        {
            active = PrefManager.GetVibrationActiveIndex == 0;
            W.Services.Haptics.Enabled = active;
            ExplainVibration();
        }
        Animate(false);
    }

    protected override void OnStart()
    {
        if (ballImage is not null) ballImage.Sprite = openBallSprite;
        if (frameImage is not null) frameImage.Sprite = openFrameSprite;
    }

    /// <summary>The click: flips the switch, applies it and stores it.</summary>
    public void OnClickSettingButton()
    {
        active = !active;
        if (type == SettingButtonType.Sound)
        {
            W.Audio.Paused = !active;
            PrefManager.SetSoundActive();
        }
        else
        {
            W.Services.Haptics.Enabled = active;
            PrefManager.SetVibrationActive();
        }
        Animate(false);
    }

    /// <summary>Moves the knob and changes the colours to the current state (at once with <paramref name="isFirst"/>).</summary>
    public void Animate(bool isFirst)
    {
        if (stateText is not null) stateText.Text = active ? "On" : "Off";
        if (ballImage is null || frameImage is null) return;
        TweenSystem tweens = W.Tweens;
        float colourTime = isFirst ? 0f : ColourDuration;
        float slideTime = isFirst ? 0f : SlideDuration;
        tweens.Kill(ballImage);
        UIImage ball = ballImage, frame = frameImage;
        bool on = active;

        tweens.Color(ball, on ? openBallColor : closeBallColor, colourTime).SetEase(Ease.Linear).SetId(ballImage)
            .OnComplete(() => ShowSprite(ball, on ? openBallSprite : closeBallSprite));
        ball.Rect.AnchoredPosition = ball.Rect.AnchoredPosition with { X = on ? -KnobX : KnobX };
        tweens.AnchorPositionX(ball.Rect, on ? KnobX : -KnobX, slideTime).SetEase(Ease.Linear).SetId(ballImage);
        tweens.Color(frame, on ? openFrameColor : closeFrameColor, colourTime).SetEase(Ease.Linear).SetId(ballImage)
            .OnComplete(() => ShowSprite(frame, on ? openFrameSprite : closeFrameSprite));
    }

    // A sprite carries its own colours, so the image goes white under it; without one the tweened
    // colour is the look and stays.
    private static void ShowSprite(UIImage image, string? sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return;
        image.Color = Color.White;
        image.Sprite = sprite;
    }

    private void ExplainVibration()
    {
        if (vibrationExplained) return;
        vibrationExplained = true;
        Log.Info("Settings", $"Vibration is {(active ? "on" : "off")}; a desktop has no vibration, so the switch is only stored.");
    }
}
