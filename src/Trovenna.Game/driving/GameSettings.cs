namespace Trovenna.Game.Driving;

/// <summary>Settings of this build of the game that are not the player's choices.</summary>
public static class GameSettings
{
    /// <summary>The game's own identifier in the app store.</summary>
    public const string AppIdentifier = "com.trovenna.buscompany";
    /// <summary>The store's app-details page; the identifier is appended.</summary>
    public const string StoreDetailsPage = "https://play.google.com/store/apps/details?id=";
    public const string StorePage = StoreDetailsPage + AppIdentifier;
}
