/*
 * Edits the player's company profile (two names, a logo id and an avatar id) and copies it into
 * DataManager. On the first frame the stored ids are read into CompanyLogoID and AvatarID, which
 * then hold the current choice while the pickers change it. SelectAvatar and SelectLogo change an
 * id and its preview picture, but nothing reaches DataManager until CreateNewCompany or
 * UpdateCompany runs. OpenChangeCompanyScreen prepares the same form for an existing company by
 * filling in the stored names and swapping the buttons.
 */
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;
using Trovenna.Game.State;

namespace Trovenna.Game.Menu;

/// <summary>
/// The company form: company and driver names, logo and avatar pickers; founds a new company or,
/// in edit mode, updates the stored one.
/// </summary>
public sealed class CreateCompany : Component
{
    public UiTextInput CompanyName;
    public UiTextInput DriverName;
    public Node MainPanel;
    public Node CompanyLogoPanel;
    public Node AvatarSelectionPanel;
    public Node UpdateButton, CancleButton;
    public Node CreateButton;
    public Node CompanyCreatedScreen;
    public Node ParticleCamera;
    public UiButton[] AvatarButtons = Array.Empty<UiButton>();
    public UiButton[] LogoButtons = Array.Empty<UiButton>();
    public UiImage AvatarIconImage;
    public UiImage CompanyLogoImage;
    public Picture[] AvatarSprites, LogoSprite;
    public ModeSelection modeselection;
    /// <summary>
    /// Index into LogoButtons and also the id passed to GameAssetsPick.Logo, so the order of the
    /// buttons has to match the order of the logo ids.
    /// </summary>
    public int CompanyLogoID;
    public int AvatarID;
    public Node GameMode;
    public GameAssets gameAssets;

    protected override void OnCreated() => gameAssets = Runtime.Resources.Load<GameAssets>("GameAssets");

    protected override void OnFirstFrame()
    {
        CompanyLogoID = DataManager.CompanyLogoID;
        AvatarID = DataManager.DriverAvatarID;
        // The marks and pictures are set after a 0.5 delay, from the ids copied just above.
        Schedule(nameof(CheckCompanyIcons), 0.5f, CheckCompanyIcons);
    }

    public void CheckCompanyIcons()
    {
        // Without a created company the pickers keep the look they were built with, and no button
        // is marked.
        if (DataManager.CompanyCreated != 1) return;
        SelectAvatar(AvatarID);
        SelectLogo(CompanyLogoID);
    }

    /// <summary>
    /// Loads again on use while the field is still null, so the pickers do not depend on OnCreated
    /// having run first.
    /// </summary>
    private GameAssets Assets => gameAssets ??= Node?.Runtime?.Resources.Load<GameAssets>("GameAssets");

    public void SelectAvatar(int ItemID)
    {
        // An id without a button leaves the previous choice and its picture untouched.
        if (!Mark(AvatarButtons, ItemID, "avatar")) return;
        AvatarID = ItemID;
        if (AvatarIconImage != null) AvatarIconImage.Picture = GameAssetsPick.Avatar(Assets, ItemID);
    }

    public void SelectLogo(int ItemID)
    {
        if (!Mark(LogoButtons, ItemID, "logo")) return;
        CompanyLogoID = ItemID;
        if (CompanyLogoImage != null) CompanyLogoImage.Picture = GameAssetsPick.Logo(Assets, ItemID);
    }

    /// <summary>Shows the selection mark (second child) of one button of the picker and hides the others'.</summary>
    private static bool Mark(UiButton[] buttons, int id, string what)
    {
        // The cast to uint turns a negative id into a huge number, so one comparison rejects both
        // ends: with 6 buttons, -1 becomes 4294967295 and fails just as 6 does.
        if (buttons == null || (uint)id >= (uint)buttons.Length)
        {
            Log.Warning($"No {what} button {id}; the choice is ignored");
            return false;
        }
        foreach (var b in buttons) SelectionMark(b)?.Hide();
        SelectionMark(buttons[id])?.Show();
        return true;
    }

    /// <summary>
    /// The mark is found by position, so adding or reordering a button's children changes which
    /// node is shown and hidden. A button with fewer than two children yields null and is skipped.
    /// </summary>
    private static Node SelectionMark(UiButton b) => b != null && b.Node.ChildCount > 1 ? b.Node.GetChild(1) : null;

    public void OpenAvatarSelection(bool isOpen)
    {
        AvatarSelectionPanel?.SetShown(isOpen);
        // Closing redraws the icon from AvatarID, so it shows the current choice even if no button
        // was pressed.
        if (!isOpen && AvatarIconImage != null) AvatarIconImage.Picture = GameAssetsPick.Avatar(Assets, AvatarID);
    }

    public void OpenLogoSelection(bool isOpen)
    {
        CompanyLogoPanel?.SetShown(isOpen);
        if (!isOpen && CompanyLogoImage != null) CompanyLogoImage.Picture = GameAssetsPick.Logo(Assets, CompanyLogoID);
    }

    public void CreateNewCompany()
    {
        // a name of only spaces is as empty as no name (it would show nothing on the company card)
        if (string.IsNullOrWhiteSpace(CompanyName?.Text))
        {
            DialogSystem.instance?.DefaultDialog("Enter a valid company name.", true);
            return;
        }
        if (string.IsNullOrWhiteSpace(DriverName?.Text))
        {
            DialogSystem.instance?.DefaultDialog("Enter a valid driver name.", true);
            return;
        }
        // Both inputs are non-null here, because a missing one gives null text and has already
        // returned above.
        DataManager.CompanyName = CompanyName.Text;
        DataManager.DriverName = DriverName.Text;
        DataManager.CompanyLogoID = CompanyLogoID;
        DataManager.DriverAvatarID = AvatarID;
        CompanyCreatedScreen?.Show();
        ParticleCamera?.Show();
        MainPanel?.Hide();
        modeselection?.UpdateModeSelectionScreen();
        DataManager.CompanyCreated = 1;
        // Saving comes last, so the names, ids and created flag are all set by then.
        DataManager.Save();
    }

    public void CloseCompanyCreated()
    {
        CompanyCreatedScreen?.Hide();
        ParticleCamera?.Hide();
        CompanyLogoPanel?.Hide();
        ScreenManager.instance?.OpenModeSelectionScreen();
    }

    public void OpenChangeCompanyScreen()
    {
        if (CompanyName != null) CompanyName.Text = DataManager.CompanyName ?? "";
        if (DriverName != null) DriverName.Text = DataManager.DriverName ?? "";
        UpdateButton?.Show();
        CancleButton?.Show();
        CreateButton?.Hide();
        MainPanel?.Show();
        if (CompanyLogoImage != null) CompanyLogoImage.Picture = GameAssetsPick.Logo(Assets, CompanyLogoID);
        if (AvatarIconImage != null) AvatarIconImage.Picture = GameAssetsPick.Avatar(Assets, AvatarID);
    }

    public void UpdateCompany()
    {
        DataManager.CompanyName = CompanyName?.Text ?? "";
        DataManager.DriverName = DriverName?.Text ?? "";
        DataManager.CompanyLogoID = CompanyLogoID;
        DataManager.DriverAvatarID = AvatarID;
        modeselection?.UpdateModeSelectionScreen();
        DataManager.CompanyCreated = 1;
        DataManager.Save();
    }

    public void CancelUpdate()
    {
        if (CompanyName != null) CompanyName.Text = "";
        if (DriverName != null) DriverName.Text = "";
    }
}
