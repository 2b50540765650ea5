using System.Globalization;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Menu;

/// <summary>
/// "12/24" beside a name field: how much of the field's length limit is used. When typing or pasting runs
/// into the limit the counter says so and the field's frame flashes, so a cut name is seen while typing.
/// </summary>
public sealed class NameLengthCounter : Component
{
    public const string LimitText = "Limit reached";
    public UiTextInput Input;
    public UiText Text;
    public Rgba Normal = Rgba.Hex("#ADB5BD"), Full = Rgba.Hex("#E76F51");
    public float FlashSeconds = 1.2f;

    private Rgba _frame;
    private bool _flashing;
    public bool Flashing => _flashing;

    protected override void OnCreated()
    {
        Input?.OnValueChanged.Add(this, (c, _) => c.Show());
        Input?.OnLimitReached.Add(this, c => c.LimitHit());
    }

    protected override void OnActivated() => Show();

    protected override void OnDeactivated() => EndFlash();

    private void Show()
    {
        if (Input == null || Text == null || _flashing) return;
        int n = Input.Text.Length, max = Input.MaxLength;
        Text.Text = max > 0 ? n.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture) : "";
        Text.Color = max > 0 && n >= max ? Full : Normal;
    }

    private void LimitHit()
    {
        if (Text != null)
        {
            Text.Text = LimitText + " (" + Input.MaxLength.ToString(CultureInfo.InvariantCulture) + ")";
            Text.Color = Full;
        }
        var frame = Input?.Node.Get<UiImage>();
        if (frame != null && !_flashing) { _frame = frame.Color; frame.Color = Rgba.Hex("#FFE1D6"); }
        _flashing = true;
        CancelScheduled(nameof(EndFlash));
        ScheduleReal(nameof(EndFlash), FlashSeconds, EndFlash);
    }

    private void EndFlash()
    {
        if (!_flashing) return;
        _flashing = false;
        var frame = Input?.Node.Get<UiImage>();
        if (frame != null) frame.Color = _frame;
        Show();
    }
}
