using System.Collections;
using System.Globalization;
using Trovenna.Engine.Core;
using Trovenna.Engine.Ui;

namespace Trovenna.Game.Menu;

/// <summary>Loads a scene in the background and shows its progress on a bar, a circle and a percentage.</summary>
public sealed class LoadingScreen : Component
{
    public UiSlider loadingBar;
    public UiImage LoadingCircle;
    public UiText Percentage;
    public SceneLoad operation;

    public void LoadLevel(string name) => StartRoutine(LoadAsynchronously(name), nameof(LoadAsynchronously));

    public IEnumerator LoadAsynchronously(string name)
    {
        operation = Runtime.LoadSceneInBackground(name);
        while (true)
        {
            if (operation.IsDone || operation.Failed) yield break;
            ShowProgress(operation.Progress);
            yield return null;
        }
    }

    /// <summary>Load progress runs to 0.9 while building; the display stretches that to 100 %.</summary>
    public void ShowProgress(float progress)
    {
        float p = Math.Clamp(progress / 0.9f, 0f, 1f);
        if (loadingBar != null) loadingBar.Value = p;
        if (LoadingCircle != null) LoadingCircle.FillAmount = p;
        if (Percentage != null) Percentage.Text = (p * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
