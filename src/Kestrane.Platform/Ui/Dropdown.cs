using System.Numerics;
using Kestrane.Platform.Rendering;
using Kestrane.Platform.Scenes;

namespace Kestrane.Platform.Ui;

/// <summary>
/// A choice among <see cref="Options"/>. A click opens the list (one row per option, built under <see cref="Template"/>
/// when the list first opens, stacked downward from its top); a click on a row selects that option and closes the
/// list. <see cref="CaptionText"/> shows the selected option.
/// </summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private List<string> _options = [];
    private int _value;
    private bool _rowsBuilt;
    private readonly List<Button> _rows = [];

    /// <summary>Raised with the new index whenever <see cref="Value"/> changes.</summary>
    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The texts of the choices, in order.</summary>
    public List<string> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            DestroyRows();
            Set(_value, notify: false);
        }
    }

    /// <summary>Shows the selected option's text.</summary>
    public TextLabel? CaptionText { get; set; }

    /// <summary>The list shown while open; hidden while closed.</summary>
    public RectTransform? Template { get; set; }

    /// <summary>Height of one row of the list, in canvas units.</summary>
    public float ItemHeight { get; set; } = 40f;

    /// <summary>Font size of the rows.</summary>
    public float ItemFontSize { get; set; } = 24f;

    /// <summary>Text colour of the rows.</summary>
    public Color ItemTextColor { get; set; } = Color.Black;

    /// <summary>Background of the rows.</summary>
    public Color ItemColor { get; set; } = Color.White;

    /// <summary>The selected index, clamped to the options (0 without options).</summary>
    public int Value { get => _value; set => Set(value, notify: true); }

    /// <summary>The list is open.</summary>
    public bool IsExpanded { get; private set; }

    /// <summary>The rows built for the open list, one per option.</summary>
    public IReadOnlyList<Button> Rows => _rows;

    /// <summary>Sets the index without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        if (Template is null) return;
        BuildRows();
        Template.GameObject.SetActive(true);
        IsExpanded = true;
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        Template?.GameObject.SetActive(false);
        IsExpanded = false;
    }

    /// <summary>Writes the selected option into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is null) return;
        CaptionText.Text = _value < _options.Count ? _options[_value] : "";
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        Template?.GameObject.SetActive(false);
        RefreshShownValue();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    private void Set(int value, bool notify)
    {
        var clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        var changed = clamped != _value;
        _value = clamped;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    private void Select(int index)
    {
        Value = index;
        Hide();
    }

    private void BuildRows()
    {
        if (_rowsBuilt || Template is null) return;
        _rowsBuilt = true;
        for (var i = 0; i < _options.Count; i++)
        {
            var row = new GameObject(GameObject.Name + "-item-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.Transform.SetParent(Template.Transform, false);
            var rect = RectTransform.Of(row);
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, ItemHeight);
            rect.AnchoredPosition = new Vector2(0f, -i * ItemHeight);
            row.AddComponent<Image>().Color = ItemColor;
            var button = row.AddComponent<Button>();
            var index = i;
            button.OnClick.AddListener(() => Select(index));
            _rows.Add(button);

            var text = new GameObject(row.Name + "-text");
            text.Transform.SetParent(row.Transform, false);
            var textRect = RectTransform.Of(text);
            textRect.AnchorMin = Vector2.Zero;
            textRect.AnchorMax = Vector2.One;
            textRect.SizeDelta = Vector2.Zero;
            var label = text.AddComponent<TextLabel>();
            label.Text = _options[i];
            label.FontSize = ItemFontSize;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = ItemTextColor;
        }
    }

    private void DestroyRows()
    {
        foreach (var row in _rows)
            if (!row.IsDestroyed) PlatformObject.Destroy(row.GameObject);
        _rows.Clear();
        _rowsBuilt = false;
    }
}
