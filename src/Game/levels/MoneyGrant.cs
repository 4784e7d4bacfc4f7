using System.Globalization;
using Quorvane.Engine;

namespace Quorvane.Game;

/// <summary>
/// A debugging aid: the "grant-money" setting (the desktop's --grant-money AMOUNT) adds that much
/// money through the one money path, once per run of the program, when "Main" first starts.
/// </summary>
public sealed class MoneyGrant : Component
{
    public const string SettingKey = "grant-money";
    public const string RecordPath = "Debug/MoneyGrant";

    /// <summary>Remembers across level reloads that the grant was made.</summary>
    public sealed class Record : SettingsAsset
    {
        public bool granted;
    }

    protected override void OnStart()
    {
        string? text = W.Services.Settings.Get(SettingKey);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (!float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float amount) || !float.IsFinite(amount) || amount <= 0f)
        {
            Log.Warn("Debug", $"The {SettingKey} setting '{text}' is not a positive amount; no money was granted.");
            return;
        }
        ResourceStore resources = W.Resources;
        if (!resources.IsRegistered(RecordPath)) resources.Register<Record>(RecordPath);
        Record? record = resources.Load<Record>(RecordPath);
        if (record is null || record.granted) return;
        record.granted = true;
        Log.Info("Debug", $"Granting {amount.ToMoney(true)} ({SettingKey}).");
        ActionManager.SetMoney.Raise(amount);
    }
}
