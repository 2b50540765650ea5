using System.Collections;
using System.Numerics;
using Trovenna.Engine.Content;
using Trovenna.Engine.Core;
using Trovenna.Engine.Timing;
using Trovenna.Engine.Tweening;
using Trovenna.Engine.Ui;
using Trovenna.Game.Audio;

namespace Trovenna.Game.UI;

/// <summary>
/// Animates the widget it sits on from its settings alone: a slide of the anchored position, a one-way
/// scale or an endless pulse, a colour fade of its image, text or raw image (optionally back and forth),
/// and a fade of a widget group's opacity. Each kind can start whenever the widget is shown, repeat, and
/// hide another object when it ends. Hiding the widget stops everything; showing it again starts afresh.
/// </summary>
public sealed class EasyUIAnimate : Component
{
    // Slide.
    public bool Move;
    public float MoveStartX, MoveStartY;
    public float MoveEndX, MoveEndY;
    public float MoveTime = 0.5f;
    public float MoveDelay;
    public bool MoveIgnoreTimescale = true;
    public bool MoveStartOnEnable = true;
    public bool MoveRepeating;
    public bool MoveDisableObjectOnComplete;
    public Node MoveDisableObject;
    public Ease MoveEasy = Ease.Linear;

    // Scale and pulse.
    public bool Scale;
    public bool PopingEffect;
    public float StartScale;
    public float EndScale = 1f;
    public float ScaleTime = 0.5f;
    public float ScaleDelay;
    public bool ScaleIgnoreTimescale = true;
    public bool ScaleStartInEnable = true;
    public bool ScaleRepeating;
    public bool ScaleDisableObjectOnComplete;
    public Node ScaleDisableObject;
    public Ease ScaleEase = Ease.Linear;

    // Colour.
    public bool DoColorTween;
    public bool isImage, isText, isRawImage;
    public Rgba StartColor = new(1, 1, 1, 0);
    public Rgba EndColor = new(1, 1, 1, 1);
    public bool ColorIgnoreTimescale = true;
    public float DoColorTime = 1f;
    public float DoColorDelay = 1f;
    public bool ColorDisableObjectOnComplete;
    public bool ColorRepeating;
    public bool BoomerangColor;
    public Node ColorDisableObject;
    public Ease ColorEase = Ease.Linear;

    // Group fades.
    public UiGroup canvasGroup;
    public bool FadeCanvasGroup;
    public bool FadeInCanvasOnEnable = true;
    public float CanvasGroupFadeTime = 0.5f;
    /// <summary>Kept for the scene data; fades start at once.</summary>
    public float CanvasGroupDelay;

    public UiRect _thisRect;
    public UiImage _image;
    public UiText _text;
    public UiRawImage _rawImage;

    // What is under way, so the first frame does not start again what showing the widget just started,
    // and so an animation cut short can be put to rest.
    private bool _moving, _scaling, _colouring;

    protected override void OnActivated()
    {
        SetUp();
        Initialize();
    }

    protected override void OnFirstFrame()
    {
        // The first showing has already started whatever starts on enable; start the rest once.
        if (Move && !_moving) StartMove();
        if (Scale && !_scaling) StartScaling();
        if (DoColorTween && !_colouring) StartColour();
    }

    protected override void OnDeactivated() => CustomDisable();

    private void SetUp()
    {
        _thisRect = Node.Get<UiRect>();
        _image = Node.Get<UiImage>();
        isImage = _image != null;
        _text = Node.Get<UiText>();
        isText = _text != null;
        _rawImage = Node.Get<UiRawImage>();
        isRawImage = _rawImage != null;
        if (FadeCanvasGroup)
        {
            canvasGroup = Node.Get<UiGroup>() ?? canvasGroup;
            if (canvasGroup == null)
                Log.Warning($"EasyUIAnimate on {Node.Path} fades a widget group but has none: add a UiGroup to the object or switch FadeCanvasGroup off");
        }
    }

    public void Initialize()
    {
        if (MoveStartOnEnable && Move) StartMove();
        if (ScaleStartInEnable && Scale) StartScaling();
        if (ScaleStartInEnable && DoColorTween) StartColour();
        if (FadeInCanvasOnEnable && FadeCanvasGroup) FadeIn();
    }

    // ----- slide -----

    private void StartMove()
    {
        if (!IsActive) return;
        if (_thisRect == null) { Log.Warning($"EasyUIAnimate on {Node.Path} slides but the object has no rectangle"); return; }
        _moving = true;
        StartRoutine(Slide(), nameof(Slide));
    }

    private IEnumerator Slide()
    {
        _thisRect.AnchoredPosition = new Vector2(MoveStartX, MoveStartY);
        if (MoveDelay > 0) yield return Pause(MoveDelay, MoveIgnoreTimescale);
        SoundManager.instance?.PlayAnimationSound();
        _thisRect.TweenAnchoredPosition(new Vector2(MoveEndX, MoveEndY), MoveTime)
            .SetEase(MoveEasy).SetRealTime(MoveIgnoreTimescale).OnComplete(OnCompleteDoMoveX);
    }

    public void OnCompleteDoMoveX()
    {
        _moving = false;
        if (MoveDisableObjectOnComplete) Deactivate(MoveDisableObject, nameof(MoveDisableObject));
        if (MoveRepeating) StartMove();
    }

    // ----- scale and pulse -----

    private void StartScaling()
    {
        if (!IsActive) return;
        _scaling = true;
        StartRoutine(PopingEffect ? DoScalePoping() : DoScale(), PopingEffect ? nameof(DoScalePoping) : nameof(DoScale));
    }

    private IEnumerator DoScale()
    {
        Node.LocalScale = new Vector3(StartScale);
        if (ScaleDelay > 0) yield return Pause(ScaleDelay, ScaleIgnoreTimescale);
        Node.TweenScale(EndScale, ScaleTime).SetEase(ScaleEase).SetRealTime(ScaleIgnoreTimescale).OnComplete(ScaleOnComplete);
    }

    public void ScaleOnComplete()
    {
        _scaling = false;
        if (ScaleDisableObjectOnComplete) Deactivate(ScaleDisableObject, nameof(ScaleDisableObject));
        if (ScaleRepeating && !PopingEffect) StartScaling();
    }

    /// <summary>Up to <see cref="EndScale"/> in half the scale time, back in the other half, again after the delay.</summary>
    public IEnumerator DoScalePoping()
    {
        Node.LocalScale = new Vector3(StartScale);
        if (ScaleDelay > 0) yield return Pause(ScaleDelay, ScaleIgnoreTimescale);
        Node.TweenScale(EndScale, ScaleTime * 0.5f).SetEase(ScaleEase).SetRealTime(ScaleIgnoreTimescale).OnComplete(PopingOncomplete);
    }

    public void PopingOncomplete()
    {
        if (!IsActive) return;
        Node.TweenScale(StartScale, ScaleTime * 0.5f).SetRealTime(ScaleIgnoreTimescale).OnComplete(PopingOnCompleteStageTwo);
    }

    public void PopingOnCompleteStageTwo()
    {
        if (IsActive) StartRoutine(DoScalePoping(), nameof(DoScalePoping));
    }

    // ----- colour -----

    private void StartColour()
    {
        if (!IsActive) return;
        _colouring = true;
        StartRoutine(DoColour(), nameof(DoColour));
    }

    private IEnumerator DoColour()
    {
        SetColour(StartColor);
        if (DoColorDelay > 0) yield return Pause(DoColorDelay, ColorIgnoreTimescale);
        TweenColour(EndColor, ColorOnComplete);
    }

    public void ColorOnComplete()
    {
        if (ColorDisableObjectOnComplete) Deactivate(ColorDisableObject, nameof(ColorDisableObject));
        if (!IsActive) return;
        if (BoomerangColor) TweenColour(StartColor, BoomerangColorOnComplete);
        else if (ColorRepeating) StartColour();
        else _colouring = false;
    }

    public void BoomerangColorOnComplete() => StartColour();

    private void SetColour(Rgba c)
    {
        if (isImage) _image.Color = c;
        if (isText) _text.Color = c;
        if (isRawImage) _rawImage.Color = c;
    }

    /// <summary>One tween drives every graphic of the widget, so one completion carries on the animation.</summary>
    private void TweenColour(Rgba to, Action done)
    {
        var first = isImage ? (UiGraphic)_image : isText ? _text : _rawImage;
        if (first == null) { done(); return; }
        if (isImage && first != _image) _image.TweenColor(to, DoColorTime).SetEase(ColorEase).SetRealTime(ColorIgnoreTimescale);
        if (isText && first != _text) _text.TweenColor(to, DoColorTime).SetEase(ColorEase).SetRealTime(ColorIgnoreTimescale);
        if (isRawImage && first != _rawImage) _rawImage.TweenColor(to, DoColorTime).SetEase(ColorEase).SetRealTime(ColorIgnoreTimescale);
        first.TweenColor(to, DoColorTime).SetEase(ColorEase).SetRealTime(ColorIgnoreTimescale).OnComplete(done);
    }

    // ----- group fades -----

    public void FadeIn()
    {
        if (canvasGroup == null) return;
        canvasGroup.Node.Show();
        Runtime?.Tweens.Kill(canvasGroup);
        canvasGroup.Alpha = 0f;
        canvasGroup.TweenAlpha(1f, CanvasGroupFadeTime);
    }

    public void FadeOut()
    {
        if (canvasGroup == null) return;
        canvasGroup.Node.Show();
        Runtime?.Tweens.Kill(canvasGroup);
        canvasGroup.Alpha = 1f;
        canvasGroup.TweenAlpha(0f, CanvasGroupFadeTime).OnComplete(FadeOutOnComplete);
    }

    public void FadeOutOnComplete() => canvasGroup?.Node.Hide();

    // ----- stopping -----

    /// <summary>Stops every animation of this widget where it stands.</summary>
    public void CustomDisable()
    {
        StopAllRoutines();
        CancelAllScheduled();
        Node.KillWidgetTweens(false);
        SettleInterrupted();
    }

    /// <summary>As <see cref="CustomDisable"/>, then hides the widget.</summary>
    public void CustomDisable2()
    {
        CustomDisable();
        Node.Hide();
    }

    /// <summary>
    /// A kind cut short that will not start again on its own when the widget is shown is put at its end,
    /// so the widget never comes back half-way; kinds that start on enable begin again from their start.
    /// </summary>
    private void SettleInterrupted()
    {
        if (_moving && !MoveStartOnEnable && _thisRect != null) _thisRect.AnchoredPosition = new Vector2(MoveEndX, MoveEndY);
        if (_scaling && !ScaleStartInEnable) Node.LocalScale = new Vector3(PopingEffect ? StartScale : EndScale);
        if (_colouring && !ScaleStartInEnable) SetColour(BoomerangColor ? StartColor : EndColor);
        _moving = _scaling = _colouring = false;
    }

    private void Deactivate(Node target, string field)
    {
        if (target == null) { Log.Warning($"EasyUIAnimate on {Node?.Path}: {field} is not assigned"); return; }
        target.Hide();
    }

    private static Wait Pause(float seconds, bool realTime) => realTime ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
}
