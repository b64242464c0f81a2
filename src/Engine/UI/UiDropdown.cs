using System.Numerics;

namespace Engine;

/// <summary>One choice of a drop-down list: its text and an optional image.</summary>
public sealed class DropdownOption
{
    public string Text = "";
    public Sprite? Image;

    public DropdownOption() { }

    public DropdownOption(string text, Sprite? image = null) => (Text, Image) = (text, image);
}

/// <summary>
/// A drop-down list. <see cref="Caption"/> and <see cref="CaptionImage"/> show the chosen option. A click
/// (or submit) opens the list under the widget, on top of its canvas, with a full-screen catcher behind
/// it: a click on an item chooses it, a click anywhere else (or cancel) closes the list.
/// </summary>
public sealed class UiDropdown : UiWidget, IUiPointerClick, IUiSubmit, IUiCancel
{
    [Serialized] private int _value;
    private SceneObject? _list;
    private SceneObject? _catcher;

    public List<DropdownOption> Options = [];
    public UiText? Caption;
    public UiImage? CaptionImage;

    /// <summary>Height of one item in canvas units, and the look of the items.</summary>
    public float ItemHeight = 60;
    public float ItemFontSize = 28;
    public ColorRgba ItemColor = new(250, 250, 250);
    public ColorRgba ItemTextColor = new(30, 30, 30);

    public readonly Listeners<int> ValueChanged = new();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsOpen => _list is { } list && list;

    /// <summary>The item objects while the list is open, in option order.</summary>
    public IReadOnlyList<SceneObject> Items => _list is { } list && list ? list.Children : [];

    public void SetWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Shows the chosen option again after <see cref="Options"/> changed.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (Caption is { } caption && caption) caption.Text = option?.Text ?? "";
        if (CaptionImage is { } image && image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image != null;
        }
    }

    public void PointerClick(PointerEventRecord e)
    {
        if (e.Button == MouseButton.Left) Toggle();
    }

    public void Submit(UiEventRecord e) => Toggle();

    public void Cancel(UiEventRecord e) => Hide();

    /// <summary>Chooses option <paramref name="index"/> and closes the list.</summary>
    public void Choose(int index)
    {
        Value = index;
        Hide();
    }

    public void Show()
    {
        if (IsOpen || !IsInteractive || Rect is not { } own || FindCanvas() is not { } canvas) return;
        var root = canvas.SceneObject;
        float scale = own.Scale;
        var rect = own.Rect;
        var below = rect.Min / scale; // a root canvas covers the screen from its lower-left corner

        _catcher = Child(root, "Dropdown Catcher");
        _catcher.AddComponent<UiRect>();
        _catcher.AddComponent<UiImage>().Color = ColorRgba.Clear;
        _catcher.AddComponent<DropdownCloser>().Owner = this;

        _list = Child(root, "Dropdown List");
        var listSize = new Vector2(rect.Width / scale, ItemHeight * Options.Count);
        _list.AddComponent<UiRect>().Place(Vector2.Zero, below, listSize, new Vector2(0, 1));
        for (int i = 0; i < Options.Count; i++) AddItem(_list, i);
    }

    public void Hide()
    {
        if (_list is { } list && list) DestroyAtOnce(list);
        if (_catcher is { } catcher && catcher) DestroyAtOnce(catcher);
        _list = _catcher = null;
    }

    protected internal override void OnWake()
    {
        base.OnWake();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void AddItem(SceneObject list, int index)
    {
        var option = Options[index];
        var item = Child(list, $"Item {index}: {option.Text}");
        var row = item.AddComponent<UiRect>();
        (row.AnchorMin, row.AnchorMax) = (new Vector2(0, 1), Vector2.One);
        (row.OffsetMin, row.OffsetMax) = (new Vector2(0, -ItemHeight * (index + 1)), new Vector2(0, -ItemHeight * index));
        item.AddComponent<UiImage>().Color = ItemColor;
        item.AddComponent<DropdownItem>().Set(this, index);
        float textLeft = ItemFontSize * 0.5f;
        if (option.Image != null)
        {
            var icon = Child(item, "Image");
            icon.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(textLeft, 0), new Vector2(ItemHeight * 0.8f, ItemHeight * 0.8f), new Vector2(0, 0.5f));
            icon.AddComponent<UiImage>().Sprite = option.Image;
            textLeft += ItemHeight;
        }
        var label = Child(item, "Text");
        label.AddComponent<UiRect>().Stretch(Vector2.Zero, Vector2.One, new Vector2(textLeft, 0), new Vector2(ItemFontSize * 0.5f, 0));
        var text = label.AddComponent<UiText>();
        (text.Text, text.FontSize, text.Color, text.AlignY, text.Wrap) = (option.Text, ItemFontSize, ItemTextColor, TextAlignY.Middle, false);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name) { Layer = parent.Layer };
        child.SetParent(parent);
        return child;
    }

    private void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    private UiCanvas? FindCanvas()
    {
        UiCanvas? found = null;
        for (var obj = SceneObject; obj != null; obj = obj.Parent)
            if (obj.GetComponent<UiCanvas>() is { } canvas) found = canvas;
        return found;
    }

    private void Set(int value, bool notify)
    {
        int clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value) return;
        _value = clamped;
        RefreshShownValue();
        if (notify) ValueChanged.Invoke(clamped);
    }

    /// <summary>One item of an open list: a click chooses its option.</summary>
    private sealed class DropdownItem : UiWidget, IUiPointerClick
    {
        private UiDropdown? _owner;
        private int _index;

        public void Set(UiDropdown owner, int index) => (_owner, _index) = (owner, index);

        public void PointerClick(PointerEventRecord e)
        {
            if (e.Button == MouseButton.Left) _owner?.Choose(_index);
        }
    }

    /// <summary>The catcher behind an open list: a click on it closes the list.</summary>
    private sealed class DropdownCloser : Component, IUiPointerClick
    {
        public UiDropdown? Owner;

        public void PointerClick(PointerEventRecord e) => Owner?.Hide();
    }
}
