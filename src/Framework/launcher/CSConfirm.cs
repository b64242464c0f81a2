using Engine;

/// <summary>
/// The start scene's confirmation dialog, with one button or two. Callers set the labels, then show; each
/// action runs at most once per <see cref="Show"/>, and a button without an action only closes the dialog.
/// </summary>
public class CSConfirm : Component
{
#pragma warning disable CS0649 // the widgets are set from the scene file
    [Serialized] private UiText? title;
    [Serialized] private UiText? content;
    [Serialized] private SceneObject? singleGo;
    [Serialized] private UiButton? singleConfirmButton;
    [Serialized] private UiText? singleConfirmText;
    [Serialized] private SceneObject? doubleGo;
    [Serialized] private UiButton? doubleCancelButton;
    [Serialized] private UiText? doubleCancelText;
    [Serialized] private UiButton? doubleConfirmButton;
    [Serialized] private UiText? doubleConfirmText;
#pragma warning restore CS0649

    private Action? confirmAction;
    private Action? cancelAction;

    protected override void OnStart()
    {
        Listen(singleConfirmButton, Confirm);
        Listen(doubleConfirmButton, Confirm);
        Listen(doubleCancelButton, Cancel);
    }

    /// <summary>An empty cancel text gives the one-button form.</summary>
    public void SetButtonLabel(string confrimText, string? cancelText)
    {
        bool single = string.IsNullOrEmpty(cancelText);
        singleGo?.SetActive(single);
        doubleGo?.SetActive(!single);
        if (single)
        {
            SetText(singleConfirmText, confrimText);
            return;
        }
        SetText(doubleConfirmText, confrimText);
        SetText(doubleCancelText, cancelText!);
    }

    /// <summary>Shows the dialog with these texts; the actions replace those of a dialog still open.</summary>
    public void Show(string titleStr, string contentStr, Action? confirm, Action? cancel)
    {
        SetText(title, titleStr);
        SetText(content, contentStr);
        confirmAction = confirm;
        cancelAction = cancel;
        SceneObject.SetActive(true);
    }

    public void Hide() => SceneObject.SetActive(false);

    // The action is taken and the dialog closed before the action runs: an action that opens the next
    // dialog keeps it open, with its own actions.
    private void Confirm()
    {
        var action = confirmAction;
        confirmAction = null;
        Hide();
        action?.Invoke();
    }

    private void Cancel()
    {
        var action = cancelAction;
        cancelAction = null;
        Hide();
        action?.Invoke();
    }

    private static void Listen(UiButton? button, Action listener)
    {
        if (button == null) return;
        button.Clicked.RemoveAll();
        button.Clicked.Add(listener);
    }

    private static void SetText(UiText? widget, string text)
    {
        if (widget != null) widget.Text = text;
    }
}
