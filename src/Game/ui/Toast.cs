using System.Numerics;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A short message at the bottom of the screen ("Need $345.2", "Canada unlocked"): it fades in, stays
/// a moment and fades out; a new one replaces the one showing. A refusal also sounds the refusal buzz
/// (through the level's <see cref="SoundPlayer"/>, so the sound switch silences it). The toast makes
/// its own canvas the first time it shows.
/// </summary>
public sealed class Toast : MonoSingleton<Toast>
{
    public const float FadeSeconds = 0.15f;
    public const float ShowSeconds = 1.8f;
    public const int SortOrder = 60;

    public const float FontSize = Theme.TypeBody;
    public const float Height = 72f;

    /// <summary>Well clear of the bottom edge, where the eye finds it without it covering the map's middle.</summary>
    public const float BottomMargin = Theme.RoundButtonSize + 2 * Theme.Space4;

    /// <summary>Width of a character of the toast's type, in canvas units, on average: the plate is
    /// sized from the text's length.</summary>
    private const float CharacterWidth = FontSize * 0.5f;
    private const float Padding = Theme.Space5;

    [NotCloned] private UIImage? plate;
    [NotCloned] private UILabel? label;
    [NotCloned] private string? text;
    [NotCloned] private Action? hide;

    /// <summary>The message showing, or null.</summary>
    public string? Text => text;

    /// <summary>Shows <paramref name="message"/> in the level's toast.</summary>
    public static void Show(string message) => Instance.ShowText(message, refusal: false);

    /// <summary>Tells the player why what they asked for does not happen, with the refusal sound.</summary>
    public static void Refuse(string message)
    {
        SoundPlayer.Instance.PlayRefused();
        Instance.ShowText(message, refusal: true);
    }

    /// <summary>Shows <paramref name="message"/> here, replacing any message showing; a refusal on
    /// the refusal colour.</summary>
    public void ShowText(string message, bool refusal)
    {
        Build();
        text = message;
        label!.Text = message;
        plate!.Color = refusal ? Theme.Danger : Theme.Panel;
        plate!.Rect.SizeDelta = new Vector2(message.Length * CharacterWidth + 2 * Padding, Height);
        plate.SceneObject.SetActive(true);

        TweenSystem tweens = W.Tweens;
        tweens.Kill(this);
        tweens.Fade(plate, 1f, FadeSeconds).From(0f).SetId(this);
        tweens.Fade(label, 1f, FadeSeconds).From(0f).SetId(this);
        hide ??= Hide;
        tweens.Wait(FadeSeconds + ShowSeconds).SetId(this).OnComplete(hide);
    }

    private void Hide()
    {
        if (plate is null || label is null) return;
        TweenSystem tweens = W.Tweens;
        tweens.Fade(plate, 0f, FadeSeconds).SetId(this);
        tweens.Fade(label, 0f, FadeSeconds).SetId(this).OnComplete(() =>
        {
            text = null;
            if (plate is not null && !plate.IsDestroyed) plate.SceneObject.SetActive(false);
        });
    }

    private void Build()
    {
        if (plate is not null && !plate.IsDestroyed) return;
        SceneObject canvasObject = SceneObject.CreateChild("ToastCanvas");
        canvasObject.Layer = Layers.UI;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = InterfaceLook.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = SortOrder;
        var bottom = new Vector2(0.5f, 0f);
        UIRect rect = UIBuild.Rect(canvas.SceneObject, "Toast", bottom, bottom, bottom, new Vector2(0f, BottomMargin), new Vector2(400f, Height));
        plate = rect.SceneObject.AddComponent<UIImage>();
        plate.Color = Theme.Panel;
        plate.CornerRadius = Height / 2f;
        // A message never takes a press meant for the map below it.
        plate.RaycastTarget = false;
        label = UIBuild.Label(rect.SceneObject, "Text", "", FontSize);
        label.Color = Theme.Paper;
        label.Bold = true;
        plate.SceneObject.SetActive(false);
    }
}
