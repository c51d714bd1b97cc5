using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.Tweening;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// Zoom-and-fade and collapse animations of one view. It owns the view's group opacity, touch
/// blocking and interactable flags. A call while an animation runs is dropped, not queued.
/// </summary>
public sealed class PickerTweens : Component
{
    public const float AnimationSeconds = 1f;

    public bool isRunning;
    public float duration;
    /// <summary>Zoom state: true = shown at normal size; false = zoomed out (4x and transparent).</summary>
    public bool isSmall = true;
    /// <summary>Collapse state: true = expanded (height scale 1); false = collapsed (height scale 0).</summary>
    public bool isFull = true;

    /// <summary>
    /// Scene setting: the view starts zoomed out (hidden), so the zoom flag agrees with a month or year
    /// panel that is not shown at start. Off, the flags start as "shown".
    /// </summary>
    public bool startZoomedOut;

    private CanvasGroup? group;

    private CanvasGroup Group => group ??= View.GetComponent<CanvasGroup>() ?? View.AddComponent(new CanvasGroup());

    protected override void OnCreated()
    {
        if (!startZoomedOut) return;
        isSmall = false;
        View.Rect.LocalScale = new Vector3(4, 4, 4);
        Group.Alpha = 0;
        Group.BlocksRaycasts = false;
        Group.Interactable = false;
    }

    protected override void OnCloned(Component original) => group = null;

    public bool isTweenRunning() => isRunning;
    public bool canZoomOut() => isSmall;
    public bool canShrink() => isFull;

    public void ZoomOut(bool showAnimation)
    {
        duration = showAnimation ? AnimationSeconds : 0f;
        if (isRunning || !isSmall) return;
        Run(1, 4, onUpdateZoomScale, null, 1, 0, onUpdateZoomAlpha, onCompleteZoomAlphaOut);
    }

    public void ZoomIn(bool showAnimation)
    {
        duration = showAnimation ? AnimationSeconds : 0f;
        if (isRunning || isSmall) return;
        Run(4, 1, onUpdateZoomScale, null, 0, 1, onUpdateZoomAlpha, onCompleteZoomAlphaIn);
    }

    public void ShrinkIn(bool showAnimation)
    {
        duration = showAnimation ? AnimationSeconds : 0f;
        if (isRunning || !isFull) return;
        Run(1, 0, onUpdateShrinkIn, onCompleteShrink, 1, 0, onUpdateZoomAlpha, onCompleteZoomAlphaIn);
    }

    public void ShrinkOut(bool showAnimation)
    {
        duration = showAnimation ? AnimationSeconds : 0f;
        if (isRunning || isFull) return;
        Run(0, 1, onUpdateShrinkIn, onCompleteShrink, 0, 1, onUpdateZoomAlpha, onCompleteZoomAlphaIn);
    }

    private void Run(float from1, float to1, Action<float> update1, Action? complete1, float from2, float to2, Action<float> update2, Action complete2)
    {
        isRunning = true;
        Scene.Tweens.Value(from1, to1, duration, update1, complete1, Ease.OutQuad);
        Scene.Tweens.Value(from2, to2, duration, update2, complete2, Ease.OutQuad);
    }

    public void onUpdateZoomScale(float v) => View.Rect.LocalScale = new Vector3(v, v, v);

    public void onUpdateZoomAlpha(float v) => Group.Alpha = v;

    public void onUpdateShrinkIn(float v) => View.Rect.LocalScale = new Vector3(1, v, 1);

    public void onCompleteZoomScale() => isRunning = false;

    public void onCompleteZoomAlphaOut()
    {
        isRunning = false;
        isSmall = false;
        Group.BlocksRaycasts = false;
        Group.Interactable = false;
        Group.Alpha = 0;
    }

    public void onCompleteZoomAlphaIn()
    {
        isRunning = false;
        isSmall = true;
        Group.BlocksRaycasts = true;
        Group.Interactable = true;
        Group.Alpha = 1;
    }

    public void onCompleteShrink()
    {
        View.Rect.LocalScale = isFull ? new Vector3(1, 0, 1) : Vector3.One;
        isFull = !isFull;
    }

    public void startShrunk()
    {
        isFull = false;
        View.Rect.LocalScale = new Vector3(1, 0, 1);
        Group.Alpha = 0;
    }
}
