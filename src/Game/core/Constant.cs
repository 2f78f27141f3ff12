using Corvanta.Engine;

namespace Ombrel;

/// <summary>Named constants shared by the start-up: load priorities, layer names, procedure values and setting keys.</summary>
public static class Constant
{
    /// <summary>Load priorities of the resource component; a larger number is served first.</summary>
    public static class AssetPriority
    {
        /// <summary>Configuration.</summary>
        public const int ConfigAsset = 100;

        /// <summary>Data tables.</summary>
        public const int DataTableAsset = 100;

        /// <summary>Dictionaries.</summary>
        public const int DictionaryAsset = 100;

        /// <summary>Fonts.</summary>
        public const int FontAsset = 50;

        /// <summary>UI forms.</summary>
        public const int UIFormAsset = 50;

        /// <summary>UI textures.</summary>
        public const int UITexturesAsset = 40;

        /// <summary>Sounds.</summary>
        public const int SoundAsset = 30;

        /// <summary>UI sounds.</summary>
        public const int UISoundAsset = 30;

        /// <summary>Entities.</summary>
        public const int EntityAsset = 30;

        /// <summary>Music.</summary>
        public const int MusicAsset = 20;

        /// <summary>Scenes.</summary>
        public const int SceneAsset = 0;
    }

    /// <summary>Layer names and their numbers.</summary>
    public static class Layer
    {
        /// <summary>The layer objects are on unless set otherwise.</summary>
        public const string DefaultLayerName = "Default";

        /// <summary>The UI layer's name.</summary>
        public const string UILayerName = "UI";

        /// <summary>The targetable-object layer's name.</summary>
        public const string TargetableObjectLayerName = "Targetable Object";

        private static readonly Lazy<int> DefaultId = new(() => LayerMask.NameToLayer(DefaultLayerName));
        private static readonly Lazy<int> UIId = new(() => LayerMask.NameToLayer(UILayerName));
        private static readonly Lazy<int> TargetableId = new(() => LayerMask.NameToLayer(TargetableObjectLayerName));

        /// <summary>The default layer's number.</summary>
        public static int DefaultLayerId => DefaultId.Value;

        /// <summary>The UI layer's number.</summary>
        public static int UILayerId => UIId.Value;

        /// <summary>The targetable-object layer's number.</summary>
        public static int TargetableObjectLayerId => TargetableId.Value;
    }

    /// <summary>Names of the procedure machine's shared values.</summary>
    public static class ProcedureData
    {
        /// <summary>The scene loaded last or being loaded.</summary>
        public const string NextSceneId = "NextSceneId";

        /// <summary>The procedure-data key under which the running game mode is kept.</summary>
        public const string GameMode = "GameMode";
    }

    /// <summary>Keys of the configuration table ("DefaultConfig").</summary>
    public static class Config
    {
        /// <summary>How many pushes may wait for dispatch before the connection counts as broken.</summary>
        public const string MaxPendingPushes = "Network.MaxPendingPushes";
    }

    /// <summary>Keys of the framework's settings.</summary>
    public static class Setting
    {
        /// <summary>The chosen language's name.</summary>
        public const string Language = "Setting.Language";

        /// <summary>The settings key of the chosen quality level.</summary>
        public const string QualityLevel = "Setting.QualityLevel";

        /// <summary>A sound group's mute flag ({0} = group name).</summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";

        /// <summary>A sound group's volume ({0} = group name).</summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";

        /// <summary>The settings key of whether music is muted.</summary>
        public const string MusicMuted = "Setting.MusicMuted";

        /// <summary>The settings key of the music volume (0 to 1).</summary>
        public const string MusicVolume = "Setting.MusicVolume";

        /// <summary>Sounds muted.</summary>
        public const string SoundMuted = "Setting.SoundMuted";

        /// <summary>The settings key of the sound-effect volume (0 to 1).</summary>
        public const string SoundVolume = "Setting.SoundVolume";

        /// <summary>UI sounds muted.</summary>
        public const string UISoundMuted = "Setting.UISoundMuted";

        /// <summary>UI sound volume.</summary>
        public const string UISoundVolume = "Setting.UISoundVolume";
    }
}
