using Trovenna.Engine.Core;
using Trovenna.Engine.Platform;

namespace Trovenna.Game.State;

/// <summary>
/// The game's whole persistent state: process-wide values read and assigned directly by every
/// screen, scene and component, plus <see cref="Load"/> and <see cref="Save"/>, which copy the full
/// set from and to the preference store. The values live for the whole run, across scene changes.
///
/// Buses are indexed 0..9 and drivers 0..19 (their positions in the catalogues); those sizes are
/// fixed here. Flags are ints, 1 = yes and 0 = no.
/// </summary>
public static class DataManager
{
    public const int BusCount = 10;
    public const int DriverCount = 20;

    /// <summary>The preference store Load and Save use. The desktop host sets the file store.</summary>
    public static IPreferenceStore Store = new MemoryPreferenceStore();

    /// <summary>
    /// Called at the end of every <see cref="Save"/>. Save itself never forces the store to disk;
    /// the desktop host hooks a flush in here.
    /// </summary>
    public static Action Saved;

    public static string CompanyName;
    public static string DriverName;
    public static int CompanyLogoID;
    public static int DriverAvatarID;
    public static int Cash;
    /// <summary>Kept and reloaded; nothing shows or spends it.</summary>
    public static int Gold;
    public static int CompanyCreated;
    public static int SelectedQuality;
    /// <summary>Driving camera mode 0..3; 0 is the cockpit view.</summary>
    public static int SelectedCameraType;
    /// <summary>0 touch buttons, 1 tilt, 2 on-screen steering wheel.</summary>
    public static int SelectedControlType;
    /// <summary>1 = left-hand button layout, anything else right-hand.</summary>
    public static int SelectedButtonsLayout;
    public static float MusicVolume;
    public static float SountFXVolume;
    /// <summary>Kept and reloaded; nothing reads it.</summary>
    public static int SelectedLanguage;
    public static int VibrationOnOff;
    /// <summary>The on-screen driving controls: 0 fade while keys or a gamepad drive, 1 always shown, 2 never shown.</summary>
    public static int TouchControls;
    public static int SelectedVehicle;
    public static int CitySelectedRoute;
    public static int TicketsSoldInCity;
    public static float TicketRateInCity;
    /// <summary>Memory only: carries the long-route tickets from the planner to the drive.</summary>
    public static int TicketsSoldInLongRoute;
    /// <summary>Memory only: carries the long-route fare from the planner to the drive.</summary>
    public static float TicketRateInLongRoute;
    public static string CityTourDetail;
    public static string LongRouteTourDetail;
    /// <summary>Per bus: 1 = the company owns it.</summary>
    public static int[] BusUnlockStatus;
    /// <summary>Per bus: 1 = out on a hired driver's trip.</summary>
    public static int[] BusAssignedStatus;
    /// <summary>Per bus: applied wheel-rim index.</summary>
    public static int[] BusSelectedWheels;
    /// <summary>Per bus: 1 = a skin is applied, 0 = a plain paint colour.</summary>
    public static int[] IsBusSkinSelected;
    /// <summary>Per bus: applied skin index.</summary>
    public static int[] BusSelectedDecalID;
    /// <summary>Per bus: applied paint-colour index.</summary>
    public static int[] BusSelectedColorID;
    /// <summary>Per driver: 1 = hired.</summary>
    public static int[] DriversUnlockStatus;
    /// <summary>Per driver: 1 = out on a trip.</summary>
    public static int[] DriversAssignStatus;
    /// <summary>Departure time of the planned route as a fraction of a day.</summary>
    public static float DayTime;
    public static int LongRouteSelectedCountry;
    /// <summary>Travel distance of the planned long route in km.</summary>
    public static float LongRouteDistance;
    public static int TutorialCompleted;
    public static int CityModeTutorialCompleted;
    public static int MenuTutorialCompleted;
    public static int LongRouteModeTutorialCompleted;
    /// <summary>1 = show the parking help in parking-help zones.</summary>
    public static int ParkingHelpTrigger;

    /// <summary>Longest company or driver name kept (the company form takes no more).</summary>
    public const int NameMaxLength = 24;
    /// <summary>Longest trip description kept.</summary>
    public const int TourDetailMaxLength = 256;

    /// <summary>
    /// Every stored field: key, type, load default, and the range or length a stored value must
    /// keep to. Load and Save both walk this table, so a new stored field is one line here.
    /// </summary>
    public static readonly PreferenceTable Table = new PreferenceTable(nameof(DataManager))
        .IntArray(BusCount, i => PrefKeys.Join("BusUnlockStatus", i, ""), () => BusUnlockStatus)
        .IntArray(BusCount, i => PrefKeys.Join("BusAssignedStatus", i, ""), () => BusAssignedStatus)
        .IntArray(BusCount, i => PrefKeys.Join("Bus", i, "SelectedWheel"), () => BusSelectedWheels)
        .IntArray(BusCount, i => PrefKeys.Join("Bus", i, "SelectedDecalID"), () => BusSelectedDecalID)
        .IntArray(BusCount, i => PrefKeys.Join("Bus", i, "IsSkinSelected"), () => IsBusSkinSelected)
        .IntArray(BusCount, i => PrefKeys.Join("Bus", i, "SelectedColorID"), () => BusSelectedColorID)
        .IntArray(DriverCount, i => PrefKeys.Join("Driver", i, "UnlockStatus"), () => DriversUnlockStatus)
        .IntArray(DriverCount, i => PrefKeys.Join("Driver", i, "AssignStatus"), () => DriversAssignStatus)
        .String("CompanyName", "", NameMaxLength, () => CompanyName, v => CompanyName = v)
        .Int("ParkingHelpTrigger", 1, () => ParkingHelpTrigger, v => ParkingHelpTrigger = v)
        .Int("CityModeTutorialCompleted", 0, () => CityModeTutorialCompleted, v => CityModeTutorialCompleted = v)
        .Int("MenuTutorialCompleted", 0, () => MenuTutorialCompleted, v => MenuTutorialCompleted = v)
        .Int("LongRouteModeTutorialCompleted", 0, () => LongRouteModeTutorialCompleted, v => LongRouteModeTutorialCompleted = v)
        .Int("TutorialCompleted", 0, () => TutorialCompleted, v => TutorialCompleted = v)
        .String("DriverName", "", NameMaxLength, () => DriverName, v => DriverName = v)
        .Int("CompanyLogoID", 0, () => CompanyLogoID, v => CompanyLogoID = v, min: 0)
        .Int("DriverAvatarID", 0, () => DriverAvatarID, v => DriverAvatarID = v, min: 0)
        .Int("Cash", 100000, () => Cash, v => Cash = v)
        .Int("Gold", 5, () => Gold, v => Gold = v)
        .Int("CompanyCreated", 0, () => CompanyCreated, v => CompanyCreated = v)
        .Float("DayTime", 0f, () => DayTime, v => DayTime = v, min: 0f, max: 1f)
        .Int("LongRouteSelectedCountry", 0, () => LongRouteSelectedCountry, v => LongRouteSelectedCountry = v, min: 0)
        .Float("LongRouteDistance", 0f, () => LongRouteDistance, v => LongRouteDistance = v, min: 0f)
        .Int("SelectedQuality", 1, () => SelectedQuality, v => SelectedQuality = v, min: 0, max: 2)
        .Int("SelectedCameraType", 1, () => SelectedCameraType, v => SelectedCameraType = v, min: 0, max: 3)
        .Int("SelectedControlType", 0, () => SelectedControlType, v => SelectedControlType = v, min: 0, max: 2)
        .Int("SelectedButtonsLayout", 0, () => SelectedButtonsLayout, v => SelectedButtonsLayout = v)
        .Float("MusicVolume", 1f, () => MusicVolume, v => MusicVolume = v)
        .Float("SountFXVolume", 1f, () => SountFXVolume, v => SountFXVolume = v)
        .Int("SelectedLanguage", 0, () => SelectedLanguage, v => SelectedLanguage = v)
        .Int("VibrationOnOff", 1, () => VibrationOnOff, v => VibrationOnOff = v)
        .Int("SelectedVehicle", 0, () => SelectedVehicle, v => SelectedVehicle = v, min: 0, max: BusCount - 1)
        .Int("CitySelectedRoute", 0, () => CitySelectedRoute, v => CitySelectedRoute = v, min: 0)
        .Int("TicketsSoldInCity", 0, () => TicketsSoldInCity, v => TicketsSoldInCity = v, min: 0)
        .Float("TicketRateInCity", 0f, () => TicketRateInCity, v => TicketRateInCity = v, min: 0f)
        .String("CityTourDetail", "", TourDetailMaxLength, () => CityTourDetail, v => CityTourDetail = v)
        .String("LongRouteTourDetail", "", TourDetailMaxLength, () => LongRouteTourDetail, v => LongRouteTourDetail = v)
        .Int("TouchControls", 0, () => TouchControls, v => TouchControls = v, min: 0, max: 2);

    static DataManager() => ResetToInitialValues();

    /// <summary>
    /// Puts every field back to its value before the first Load: names absent, trip descriptions
    /// empty, all arrays fresh zeroes, quality 1, camera 1, volumes 1, vibration and parking help
    /// on, everything else 0. Leaves <see cref="Store"/> and <see cref="Saved"/> alone.
    /// </summary>
    public static void ResetToInitialValues()
    {
        CompanyName = null;
        DriverName = null;
        CompanyLogoID = 0;
        DriverAvatarID = 0;
        Cash = 0;
        Gold = 0;
        CompanyCreated = 0;
        TouchControls = 0;
        SelectedQuality = 1;
        SelectedCameraType = 1;
        SelectedControlType = 0;
        SelectedButtonsLayout = 0;
        MusicVolume = 1f;
        SountFXVolume = 1f;
        SelectedLanguage = 0;
        VibrationOnOff = 1;
        SelectedVehicle = 0;
        CitySelectedRoute = 0;
        TicketsSoldInCity = 0;
        TicketRateInCity = 0f;
        TicketsSoldInLongRoute = 0;
        TicketRateInLongRoute = 0f;
        CityTourDetail = "";
        LongRouteTourDetail = "";
        BusUnlockStatus = new int[BusCount];
        BusAssignedStatus = new int[BusCount];
        BusSelectedWheels = new int[BusCount];
        IsBusSkinSelected = new int[BusCount];
        BusSelectedDecalID = new int[BusCount];
        BusSelectedColorID = new int[BusCount];
        DriversUnlockStatus = new int[DriverCount];
        DriversAssignStatus = new int[DriverCount];
        DayTime = 0f;
        LongRouteSelectedCountry = 0;
        LongRouteDistance = 0f;
        TutorialCompleted = 0;
        CityModeTutorialCompleted = 0;
        MenuTutorialCompleted = 0;
        LongRouteModeTutorialCompleted = 0;
        ParkingHelpTrigger = 1;
    }

    /// <summary>
    /// Replaces every stored field with its value in the store, or its default when the key is
    /// missing (a fresh install gets 100000 cash and 5 gold). The two long-route ticket fields are
    /// memory only and keep their values. Never deletes keys.
    /// </summary>
    public static void Load() => Table.Load(Store);

    /// <summary>
    /// Writes every stored field (the same keys Load reads) as a full snapshot, then calls
    /// <see cref="Saved"/>. When the values reach the disk is the store's business.
    /// </summary>
    public static void Save()
    {
        Table.Save(Store);

        var saved = Saved;
        if (saved == null) return;
        try { saved(); }
        catch (Exception e) { Log.Error($"DataManager: after-save hook failed: {e.GetType().Name}: {e.Message}"); }
    }
}
