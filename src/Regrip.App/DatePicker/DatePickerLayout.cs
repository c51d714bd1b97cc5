using System.Numerics;
using Regrip.Platform.Engine;
using Regrip.Platform.UI;

namespace Regrip.App.DatePicker;

/// <summary>
/// A grid of calendar cells. The cells are cloned from <see cref="button"/> once, at start; later
/// redraws only rewrite their texts, colours and pictures.
/// </summary>
public abstract class DatePickerLayout : Component
{
    /// <summary>Child of a cell shown when the cell stands for today.</summary>
    public const string TodayMarkName = "Today";

    public int columns = 7;
    public int rows = 1;
    public int horizSpacing;
    public int vertSpacing;
    /// <summary>Cell template: a button with a <see cref="PickerCell"/>, an image and a child "Text" with a label.</summary>
    public View? button;
    public PickerPicture? otherEntryImg;
    public PickerPicture? currentEntryImg;
    public PickerPicture? actualEntryImg;
    public Color fontActiveColor = Color.Black;
    public Color fontDeactiveColor = new(0.6f, 0.6f, 0.6f);
    public Calendar? calendar;
    public Button[]? CalendarCells;

    public void createCells(string name)
    {
        if (button == null) throw new InvalidOperationException($"Panel '{View.Path}' has no cell template.");
        for (int i = 0; i < columns * rows; i++)
        {
            var cell = button.Clone(View);
            cell.Rect.AnchoredPosition = Vector2.Zero;
            cell.Rect.LocalRotation = 0;
            cell.Rect.LocalScale = Vector3.One;
            cell.Name = name;
            // Bindings do not survive a clone; each cell's press goes to its own PickerCell.
            var pickerCell = cell.GetComponent<PickerCell>();
            var btn = cell.GetComponent<Button>();
            if (pickerCell != null && btn != null) btn.OnClick.AddListener(pickerCell.cellClicked);
            cell.SetActive(true);
        }
        var size = View.Rect.Size;
        var grid = View.GetComponent<GridLayoutGroup>() ?? View.AddComponent(new GridLayoutGroup());
        grid.CellSize = new Vector2(size.X / columns - horizSpacing, size.Y / rows - vertSpacing);
        grid.Spacing = new Vector2(horizSpacing, vertSpacing);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        // The grid leaves one gap over; split it around the cells so they sit centred.
        grid.PaddingLeft = horizSpacing / 2f;
        grid.PaddingTop = vertSpacing / 2f;
        grid.Layout();
    }

    public void getCells()
    {
        if (CalendarCells != null && CalendarCells.Length > 0) return;
        var list = new List<Button>();
        foreach (var child in View.Children) child.GetComponentsInChildren(list);
        CalendarCells = list.ToArray();
    }

    public void setSprites(PickerPicture? current, PickerPicture? actual, PickerPicture? other)
    {
        currentEntryImg = current;
        actualEntryImg = actual;
        otherEntryImg = other;
    }

    public void setFontColors(Color active, Color deactive)
    {
        fontActiveColor = active;
        fontDeactiveColor = deactive;
    }

    public void setSpacing(int hSpacing, int vSpacing, Color spacingColor)
    {
        horizSpacing = hSpacing;
        vertSpacing = vSpacing;
        var backdrop = View.GetComponent<Image>();
        if (backdrop != null) backdrop.Color = spacingColor;
    }

    public virtual void setupCells(DateTime now) { }

    public virtual void cellClicked(PickerCell cell) { }

    public virtual string getInfo(DateTime selected) => "";

    /// <summary>Today as the device's clock shows it.</summary>
    protected DateTime Today => Clock.Today;

    protected static Text? CellText(Button cell) => cell.View.Find("Text")?.GetComponent<Text>();

    protected static void SetCell(Button cell, string text, Color? color, PickerPicture? picture, bool isToday)
    {
        var label = CellText(cell);
        if (label != null)
        {
            label.Value = text;
            if (color is { } c) label.Color = c;
        }
        var image = cell.View.GetComponent<Image>();
        if (image != null) picture?.ApplyTo(image);
        cell.View.Find(TodayMarkName)?.SetActive(isToday);
    }

    /// <summary>Day limited to the days of that month, so the 31st becomes the month's last day.</summary>
    protected static DateTime ClampedDate(int year, int month, int day)
        => new(year, month, Math.Clamp(day, 1, DateTime.DaysInMonth(year, month)));
}
