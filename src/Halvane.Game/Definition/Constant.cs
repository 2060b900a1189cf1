using System.Globalization;

namespace Halvane;

/// <summary>Every key and id the parts of the game share, each defined once.</summary>
public static partial class Constant
{
    /// <summary>
    /// The number of the game's rules: raise it whenever a rule constant or a level's content
    /// changes, so a replay recorded under other rules is refused instead of played wrong.
    /// </summary>
    public const int RulesNumber = 5;

    /// <summary>Names of integer nodes of the data-node tree.</summary>
    public static class DataNode
    {
        public const string CurrentLvId = "CurrentLvId";
        public const string PlayerState = "PlayerState";
        public const string PlayerId = "PlayerId";
        public const string CarId = "CarId";
        public const string PatientId = "PatientId";
        public const string PatientEntityId = "PatientEntityId";
        public const string InteractId = "InteractId";
        public const string PushObjId = "PushObjId";
    }

    /// <summary>Names of procedure data.</summary>
    public static class ProcedureData
    {
        public const string NextSceneId = "NextSceneId";
    }

    /// <summary>Keys of the settings store.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";

        /// <summary>Followed by a level number in decimal: true once that level is unlocked ("Setting.UnlockState2").</summary>
        public const string UnlockState = "Setting.UnlockState";

        /// <summary>Followed by a level number in decimal: the level's fastest win in seconds ("Halvane.BestTime1").</summary>
        public const string BestTimePrefix = "Halvane.BestTime";

        /// <summary>Followed by a level number in decimal: the best medal won on that level, by name ("Halvane.Medal1": "Gold").</summary>
        public const string MedalPrefix = "Halvane.Medal";

        /// <summary>True once the controls card has been shown at the first start of level 1.</summary>
        public const string ControlsCardSeen = "Halvane.ControlsCardSeen";

        /// <summary>The switch of the best run's ghost: true or absent shows it, false hides it.</summary>
        public const string Ghost = "Halvane.Ghost";

        /// <summary>The key of level <paramref name="lvId"/>'s unlock flag.</summary>
        public static string UnlockKey(int lvId) => string.Concat(UnlockState, lvId.ToString(CultureInfo.InvariantCulture));

        /// <summary>The key of level <paramref name="lvId"/>'s best time.</summary>
        public static string BestTimeKey(int lvId) => string.Concat(BestTimePrefix, lvId.ToString(CultureInfo.InvariantCulture));

        /// <summary>The key of level <paramref name="lvId"/>'s best medal.</summary>
        public static string MedalKey(int lvId) => string.Concat(MedalPrefix, lvId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ids of rows of the Sound table.</summary>
    public static class Sound
    {
        public const int button = 1;
        public const int Success = 2;
        public const int Fail = 3;
        public const int Wheelchair = 4;
        public const int Ambulance = 5;
        public const int Pain = 6;
    }

    /// <summary>Scene-object tags.</summary>
    public static class Tag
    {
        public const string Car = "Car";
        public const string Player = "Player";
        public const string BornPoint = "BornPoint";
    }

    /// <summary>Load priorities handed to the services when an asset is requested.</summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int UIFormAsset = 50;
        public const int MusicAsset = 20;
        public const int SoundAsset = 30;
        public const int UISoundAsset = 30;
        public const int SceneAsset = 0;
        public const int EffectAsset = 80;

        // Actor kinds this game does not have; kept so the priority ladder stays complete.
        public const int AircraftAsset = 90;
        public const int ThrusterAsset = 30;
        public const int WeaponAsset = 30;
        public const int ArmorAsset = 30;
        public const int BulletAsset = 80;
        public const int AsteroiAsset = 80;
        public const int TargetableObjectAsset = 80;
    }

    /// <summary>Patterns the game matches text against.</summary>
    public static class Regex
    {
        /// <summary>Decimal digits only (the empty text included).</summary>
        public const string Num = "^[0-9]*$";
    }

    /// <summary>Methods of the native host, called by name.</summary>
    public static class AdMethodName
    {
        public const string ShowRewardedVideoAd = "ShowRewardedVideoAd";
        public const string ShowInterstitialAd = "ShowInterstitialAd";
        public const string ShowInterstitialVideoAd = "ShowInterstitialVideoAd";
        public const string ShowBannerAd = "ShowBannerAd";
        public const string ShowFullScreenAd = "ShowFullScreenAd";
        public const string MoreWonderful = "MoreWonderful";
        public const string ShowContact = "ShowContact";
        public const string PrivacyPolicy = "PrivacyPolicy";
        public const string GetAppType = "GetAppType";
        public const string GetAppLanguage = "GetAppLanguage";
        public const string AllowGameQuit = "AllowGameQuit";
        public const string Quit = "Quit";
    }
}
