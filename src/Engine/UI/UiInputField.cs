using System.Globalization;

namespace Engine;

/// <summary>
/// A one-line text field. Selecting it (click or navigation) starts editing; while editing it takes the
/// typed characters (CJK code points included) and Backspace, shows the text in <see cref="TextView"/> and
/// <see cref="Placeholder"/> while empty, and runs <see cref="ValueChanged"/> on every change. Enter, or
/// losing the selection, ends the edit and runs <see cref="EditEnded"/> with the final text; arrow keys
/// navigate away only once the edit has ended.
/// </summary>
public sealed class UiInputField : UiWidget, IUiPointerClick, IUiUpdateSelected, IUiSubmit
{
    [Serialized] private string _text = "";

    public UiText? TextView;
    public UiGraphic? Placeholder;

    /// <summary>The most text elements (user-perceived characters) kept; 0 for no limit.</summary>
    public int CharacterLimit;

    public readonly Listeners<string> ValueChanged = new();
    public readonly Listeners<string> EditEnded = new();

    public bool IsEditing { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value ?? "", notify: true);
    }

    public void SetWithoutNotify(string text) => Set(text ?? "", notify: false);

    public void PointerClick(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left && IsInteractive) IsEditing = true;
    }

    public override void Select(UiEventRecord e)
    {
        base.Select(e);
        if (IsInteractive) IsEditing = true;
    }

    public override void Deselect(UiEventRecord e)
    {
        base.Deselect(e);
        EndEdit();
    }

    /// <summary>While editing, arrows stay in the field: moving away would end the edit mid-word.</summary>
    public override void Move(MoveEventRecord e)
    {
        if (!IsEditing) base.Move(e);
    }

    public void Submit(UiEventRecord e)
    {
        if (IsEditing) EndEdit();
        else if (IsInteractive) IsEditing = true;
    }

    public void UpdateSelected(UiEventRecord e)
    {
        if (!IsEditing || !IsInteractive) return;
        string text = _text;
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0)
            text = text[..StringInfo.ParseCombiningCharacters(text)[^1]];
        string typed = Input.TypedText;
        if (typed.Length > 0) text += typed;
        if (ReferenceEquals(text, _text)) return; // nothing typed: no work, no allocation
        if (CharacterLimit > 0 && new StringInfo(text).LengthInTextElements > CharacterLimit)
            text = new StringInfo(text).SubstringByTextElements(0, CharacterLimit);
        Set(text, notify: true);
    }

    protected internal override void OnWake()
    {
        base.OnWake();
        Show();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    private void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        EditEnded.Invoke(_text);
    }

    private void Set(string text, bool notify)
    {
        if (text == _text) return;
        _text = text;
        Show();
        if (notify) ValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (TextView is { } view && view) view.Text = _text;
        if (Placeholder is { } placeholder && placeholder) placeholder.Enabled = _text.Length == 0;
    }
}
