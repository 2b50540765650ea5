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

    // Per-item keys are built once: Load and Save run on every menu visit and after every purchase.
    private static readonly string[] BusUnlockStatusKeys = Keys(BusCount, "BusUnlockStatus", "");
    private static readonly string[] BusAssignedStatusKeys = Keys(BusCount, "BusAssignedStatus", "");
    private static readonly string[] BusSelectedWheelKeys = Keys(BusCount, "Bus", "SelectedWheel");
    private static readonly string[] BusIsSkinSelectedKeys = Keys(BusCount, "Bus", "IsSkinSelected");
    private static readonly string[] BusSelectedDecalIDKeys = Keys(BusCount, "Bus", "SelectedDecalID");
    private static readonly string[] BusSelectedColorIDKeys = Keys(BusCount, "Bus", "SelectedColorID");
    private static readonly string[] DriverUnlockStatusKeys = Keys(DriverCount, "Driver", "UnlockStatus");
    private static readonly string[] DriverAssignStatusKeys = Keys(DriverCount, "Driver", "AssignStatus");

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
    public static void Load()
    {
        var s = Store;
        LoadArray(s, BusUnlockStatus, BusUnlockStatusKeys);
        LoadArray(s, BusAssignedStatus, BusAssignedStatusKeys);
        LoadArray(s, BusSelectedWheels, BusSelectedWheelKeys);
        LoadArray(s, BusSelectedDecalID, BusSelectedDecalIDKeys);
        LoadArray(s, IsBusSkinSelected, BusIsSkinSelectedKeys);
        LoadArray(s, BusSelectedColorID, BusSelectedColorIDKeys);
        LoadArray(s, DriversUnlockStatus, DriverUnlockStatusKeys);
        LoadArray(s, DriversAssignStatus, DriverAssignStatusKeys);

        CompanyName = s.GetString("CompanyName", "");
        ParkingHelpTrigger = s.GetInt("ParkingHelpTrigger", 1);
        CityModeTutorialCompleted = s.GetInt("CityModeTutorialCompleted", 0);
        MenuTutorialCompleted = s.GetInt("MenuTutorialCompleted", 0);
        LongRouteModeTutorialCompleted = s.GetInt("LongRouteModeTutorialCompleted", 0);
        TutorialCompleted = s.GetInt("TutorialCompleted", 0);
        DriverName = s.GetString("DriverName", "");
        CompanyLogoID = s.GetInt("CompanyLogoID", 0);
        DriverAvatarID = s.GetInt("DriverAvatarID", 0);
        Cash = s.GetInt("Cash", 100000);
        Gold = s.GetInt("Gold", 5);
        CompanyCreated = s.GetInt("CompanyCreated", 0);
        DayTime = s.GetFloat("DayTime", 0f);
        LongRouteSelectedCountry = s.GetInt("LongRouteSelectedCountry", 0);
        LongRouteDistance = s.GetFloat("LongRouteDistance", 0f);
        SelectedQuality = s.GetInt("SelectedQuality", 1);
        SelectedCameraType = s.GetInt("SelectedCameraType", 1);
        SelectedControlType = s.GetInt("SelectedControlType", 0);
        SelectedButtonsLayout = s.GetInt("SelectedButtonsLayout", 0);
        MusicVolume = s.GetFloat("MusicVolume", 1f);
        SountFXVolume = s.GetFloat("SountFXVolume", 1f);
        SelectedLanguage = s.GetInt("SelectedLanguage", 0);
        VibrationOnOff = s.GetInt("VibrationOnOff", 1);
        SelectedVehicle = s.GetInt("SelectedVehicle", 0);
        CitySelectedRoute = s.GetInt("CitySelectedRoute", 0);
        TicketsSoldInCity = s.GetInt("TicketsSoldInCity", 0);
        TicketRateInCity = s.GetFloat("TicketRateInCity", 0f);
        CityTourDetail = s.GetString("CityTourDetail", "");
        LongRouteTourDetail = s.GetString("LongRouteTourDetail", "");
    }

    /// <summary>
    /// Writes every stored field (the same keys Load reads) as a full snapshot, then calls
    /// <see cref="Saved"/>. When the values reach the disk is the store's business.
    /// </summary>
    public static void Save()
    {
        var s = Store;
        SaveArray(s, BusUnlockStatus, BusUnlockStatusKeys);
        SaveArray(s, BusSelectedWheels, BusSelectedWheelKeys);
        SaveArray(s, BusSelectedDecalID, BusSelectedDecalIDKeys);
        SaveArray(s, IsBusSkinSelected, BusIsSkinSelectedKeys);
        SaveArray(s, BusSelectedColorID, BusSelectedColorIDKeys);
        SaveArray(s, BusAssignedStatus, BusAssignedStatusKeys);
        SaveArray(s, DriversUnlockStatus, DriverUnlockStatusKeys);
        SaveArray(s, DriversAssignStatus, DriverAssignStatusKeys);

        s.SetInt("ParkingHelpTrigger", ParkingHelpTrigger);
        s.SetInt("TutorialCompleted", TutorialCompleted);
        s.SetInt("CityModeTutorialCompleted", CityModeTutorialCompleted);
        s.SetInt("MenuTutorialCompleted", MenuTutorialCompleted);
        s.SetInt("LongRouteModeTutorialCompleted", LongRouteModeTutorialCompleted);
        s.SetInt("LongRouteSelectedCountry", LongRouteSelectedCountry);
        s.SetString("CompanyName", CompanyName);
        s.SetString("DriverName", DriverName);
        s.SetInt("CompanyLogoID", CompanyLogoID);
        s.SetInt("DriverAvatarID", DriverAvatarID);
        s.SetInt("Cash", Cash);
        s.SetInt("Gold", Gold);
        s.SetInt("CompanyCreated", CompanyCreated);
        s.SetFloat("DayTime", DayTime);
        s.SetFloat("LongRouteDistance", LongRouteDistance);
        s.SetInt("SelectedQuality", SelectedQuality);
        s.SetInt("SelectedCameraType", SelectedCameraType);
        s.SetInt("SelectedControlType", SelectedControlType);
        s.SetInt("SelectedButtonsLayout", SelectedButtonsLayout);
        s.SetFloat("MusicVolume", MusicVolume);
        s.SetFloat("SountFXVolume", SountFXVolume);
        s.SetInt("SelectedLanguage", SelectedLanguage);
        s.SetInt("VibrationOnOff", VibrationOnOff);
        s.SetInt("SelectedVehicle", SelectedVehicle);
        s.SetInt("CitySelectedRoute", CitySelectedRoute);
        s.SetInt("TicketsSoldInCity", TicketsSoldInCity);
        s.SetFloat("TicketRateInCity", TicketRateInCity);
        s.SetString("CityTourDetail", CityTourDetail);
        s.SetString("LongRouteTourDetail", LongRouteTourDetail);

        var saved = Saved;
        if (saved == null) return;
        try { saved(); }
        catch (Exception e) { Log.Error($"DataManager: after-save hook failed: {e.GetType().Name}: {e.Message}"); }
    }

    private static void LoadArray(IPreferenceStore s, int[] values, string[] keys)
    {
        int n = Math.Min(values.Length, keys.Length);
        for (int i = 0; i < n; i++) values[i] = s.GetInt(keys[i], 0);
    }

    private static void SaveArray(IPreferenceStore s, int[] values, string[] keys)
    {
        int n = Math.Min(values.Length, keys.Length);
        for (int i = 0; i < n; i++) s.SetInt(keys[i], values[i]);
    }

    private static string[] Keys(int count, string prefix, string suffix)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = PrefKeys.Join(prefix, i, suffix);
        return keys;
    }
}
