using Plinwick.Engine;

namespace Korvane.Core;

/// <summary>The authored core settings of the game: its utilities, tuning tables and loading overlay.</summary>
public static class CoreSettingsAsset
{
    /// <param name="masterDatas">Yields the tables (loaded ahead on a worker); with none they are read here.</param>
    public static CoreSettings Create(string assetsDir, float? saveInterval = null, Func<List<AMasterData>>? masterDatas = null)
    {
        var settings = new CoreSettings
        {
            loadingCanvasPrefab = LoadingCanvas.CreateTemplate(),
            defaultMasterDatas = masterDatas?.Invoke() ?? MasterDataFiles.LoadAll(assetsDir),
            utilityPresenters = new List<IUtilityPresenter>
            {
                new TouchUtility(),
                new HapticsUtility(),
                new PlayTimeRecordUtility(),
                new Korvane.ECS.LoginInfoRecordUtility(),
                new PlayerSaveDataUtility(),
                new AbsorbSaveDataUtility(),
                new AnimalSaveDataUtility(),
                new SummonItemSaveDataUtility(),
                new PaymentAreaSaveDataUtility(),
                CreateAnalyticsUtility(),
            },
        };
        if (saveInterval is { } s) settings.regularySaveInterval = s;
        return settings;
    }

    /// <summary>Both services on; their keys are configuration, read when the utility is set up.</summary>
    public static Korvane.Analytics.AnalyticsUtility CreateAnalyticsUtility() => new()
    {
        analyticsSettings = new Korvane.Analytics.AnalyticsSettings
        {
            analyticsOptions = { new Korvane.Analytics.ByteBrewOptions(), new Korvane.Analytics.TenjinOptions() },
        },
    };
}
