using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The shop's catalogue: read once per run from "Data/Configs/Shop" and shared by everyone.</summary>
public partial class ShopManager : Component
{
    public const string configPath = "Data/Configs/Shop";

    /// <summary>The cached catalogue; empty until the first <see cref="loadConfigFile"/>.</summary>
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public ShopConfigSerializer? shopConfigData;
        public AssetStore? configAssets;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static ShopConfigSerializer? shopConfigData { get => ThisRun.shopConfigData; set => ThisRun.shopConfigData = value; }

    // The asset store the catalogue is read from: the running game's, so the static loader
    // reads the same data folder as the scenes do, unless a test points it elsewhere.
    private static AssetStore ConfigAssets => ThisRun.configAssets ?? GameRuntime.Running.Assets;

    /// <summary>The catalogue, read and cached on the first call.</summary>
    public static ShopConfigSerializer loadConfigFile()
    {
        if (shopConfigData != null) return shopConfigData;
        var assets = ConfigAssets;
        var text = assets.LoadText(configPath);
        var config = text == null ? null : ShopConfigJson.TryParse(text, configPath);
        if (config == null)
        {
            // Not cached: a catalogue that appears later (a test, a fixed file) is still read.
            Debug.LogError($"The shop catalogue {configPath} could not be loaded; the shop is empty.");
            return new ShopConfigSerializer();
        }
        shopConfigData = config;
        return config;
    }

    /// <summary>Forgets the cached catalogue and reads the next one from <paramref name="assets"/>.</summary>
    public static void ResetConfig(AssetStore? assets)
    {
        shopConfigData = null;
        ThisRun.configAssets = assets;
    }

    /// <summary>The whole catalogue file; keys equal the field names.</summary>
    public sealed class ShopConfigSerializer
    {
        public HardCurrencyConfigSerializer[] hardCurrencies = [];
        public int adRewardValue;
        public BallSkinConfigSerializer[] ballSkins = [];
        public TrailConfigSerializer[] trails = [];
    }

    /// <summary>A coin pack sold through the store.</summary>
    public sealed class HardCurrencyConfigSerializer
    {
        public string productKey = "";
        public int value;
        public string discount = "";
    }

    public sealed class BallSkinConfigSerializer
    {
        public string path = "";
        public int price;
    }

    public sealed class TrailConfigSerializer
    {
        public string path = "";
        public int price;
    }
}
