using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// A panel of the table screen kept as state first: shown or hidden, with the timers it owns ending when it
/// hides. When the scene binds it to a widget, the widget follows.
/// </summary>
public abstract class TablePopup : Component
{
    public Panel? Panel { get; private set; }

    public bool IsShown { get; private set; }

    public void BindPanel(Panel panel)
    {
        Panel = panel;
        panel.SetVisible(IsShown);
    }

    public void Show()
    {
        if (IsShown) return;
        IsShown = true;
        Panel?.Show();
        OnShown();
    }

    public void Hide()
    {
        if (!IsShown) return;
        IsShown = false;
        StopAllRoutines();
        Panel?.Hide();
        OnHidden();
    }

    protected virtual void OnShown() { }

    protected virtual void OnHidden() { }
}
