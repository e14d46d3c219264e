using Ballad.Core.Progress;
using Ballad.Engine;

namespace Ballad.Services;

/// <summary>
/// Analytics without an analytics service: every event and user property goes to the debug log
/// as one line, so what the game reports stays visible and testable.
/// </summary>
public sealed class LogAnalytics : IAnalytics
{
    public void SetUserProperty(string name, string value) => Log.Info($"analytics property {name}={value}");

    public void Item_Buy(string itemType, string itemName, int itemValue) => Log.Info($"analytics item_buy {itemType} {itemName} {itemValue}");

    public void Item_Usage(string itemType, string itemName) => Log.Info($"analytics item_usage {itemType} {itemName}");

    public void ChangeBall(int ballNumber) => Log.Info($"analytics Change_Ball {ballNumber}");

    public void Currency_Income(Income_Type type, int value) => Log.Info($"analytics currency_income {type} {value}");

    public void FireString(string name) => Log.Info("analytics " + name);

    public void GameLoaded(bool isFirstGame) => Log.Info("analytics game_loaded first=" + isFirstGame);
}

/// <summary>The content service when none is configured (headless runs): its start reports that.</summary>
public sealed class UnconfiguredContentService : IContentService
{
    public void Initialize(Action<string> onFail, Action<string> onSuccess) => onFail("no content service configured");
}
