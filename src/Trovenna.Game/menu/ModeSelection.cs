using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>The company card on the mode selection screen.</summary>
public sealed class ModeSelection : Component
{
    public UiImage CompanyLogoImage;
    public UiText CompanyNameText;
    public UiText DriverNameText;
    public UiImage DriverAvatarImage;
    public GameAssets gameAssets;

    protected override void OnFirstFrame()
    {
        gameAssets = Runtime.Resources.Load<GameAssets>("GameAssets");
        if (DataManager.CompanyCreated == 1) UpdateModeSelectionScreen();
    }

    public void UpdateModeSelectionScreen()
    {
        // Company creation may refresh the card before the card's own first frame.
        gameAssets ??= Node?.Runtime?.Resources.Load<GameAssets>("GameAssets");
        if (gameAssets == null) return;
        if (CompanyLogoImage != null) CompanyLogoImage.Picture = GameAssetsPick.Logo(gameAssets, DataManager.CompanyLogoID);
        if (CompanyNameText != null) CompanyNameText.Text = DataManager.CompanyName ?? "";
        if (DriverNameText != null) DriverNameText.Text = DataManager.DriverName ?? "";
        if (DriverAvatarImage != null) DriverAvatarImage.Picture = GameAssetsPick.Avatar(gameAssets, DataManager.DriverAvatarID);
    }
}

/// <summary>Safe picks from the shared art: an index from a damaged save falls back to the first picture.</summary>
public static class GameAssetsPick
{
    public static Trovenna.Engine.Content.Picture Logo(GameAssets a, int id) => Pick(a?.CompanyLogos, id, "logo");
    public static Trovenna.Engine.Content.Picture Avatar(GameAssets a, int id) => Pick(a?.DriverAvatars, id, "avatar");

    private static Trovenna.Engine.Content.Picture Pick(Trovenna.Engine.Content.Picture[] list, int id, string what)
    {
        if (list == null || list.Length == 0) return null;
        if ((uint)id < (uint)list.Length) return list[id];
        Log.Warning($"Stored {what} index {id} is outside 0..{list.Length - 1}; showing the first one");
        return list[0];
    }
}
