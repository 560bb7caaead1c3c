namespace Engine;

/// <summary>
/// A container that places its shown children in the layout step. Call <see cref="Reposition"/>
/// after changing the children; <see cref="AfterLayout"/> runs after each placement, once the
/// frame's whole layout is done.
/// </summary>
public abstract class LayoutGroup : Node
{
    private bool _dirty = true;

    protected LayoutGroup(string name) : base(name)
    {
    }

    /// <summary>Runs after every placement of this group (it stays set until replaced).</summary>
    public Action? AfterLayout { get; set; }

    /// <summary>Whether hidden children keep their place; by default they are skipped.</summary>
    public bool KeepHidden { get; set; }

    /// <summary>Sets this group's width and height to its content's after each placement.</summary>
    public bool FitContent { get; set; }

    /// <summary>Size of the placed content.</summary>
    public System.Numerics.Vector2 ContentSize { get; protected set; }

    /// <summary>Asks for a placement in this frame's layout step.</summary>
    public void Reposition() => _dirty = true;

    /// <summary>Places the children at once (AfterLayout still waits for the layout step).</summary>
    public void RepositionNow()
    {
        _dirty = false;
        Arrange();
        Host?.QueueAfterLayout(this);
    }

    internal void RunAfterLayout()
    {
        try { AfterLayout?.Invoke(); }
        catch (Exception ex) { Log.Error($"After-layout callback of '{Name}' failed: {ex}"); }
    }

    protected List<Node> Items()
    {
        var list = new List<Node>();
        foreach (var c in Children)
            if (KeepHidden || c.ActiveSelf) list.Add(c);
        return list;
    }

    protected abstract void Arrange();

    protected override void OnLayout()
    {
        if (!_dirty) return;
        RepositionNow();
    }
}

/// <summary>
/// Rows (and columns) of children with their own sizes: each row as tall as its tallest cell,
/// each column as wide as its widest. Content starts at the top edge and grows down; rows are
/// centred horizontally. <see cref="Columns"/> 1 gives a vertical list, 0 a single row.
/// </summary>
public class Table : LayoutGroup
{
    public Table(int columns = 1, string name = "table") : base(name)
    {
        Columns = columns;
    }

    public int Columns { get; set; }

    /// <summary>Gap between cells (x between columns, y between rows).</summary>
    public System.Numerics.Vector2 Spacing { get; set; } = new(0, 0);

    /// <summary>Where cells sit across the table's width.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    protected override void Arrange()
    {
        var items = Items();
        var cols = Columns <= 0 ? Math.Max(1, items.Count) : Columns;
        var rows = (items.Count + cols - 1) / cols;
        var colW = new float[cols];
        var rowH = new float[Math.Max(rows, 1)];
        for (var i = 0; i < items.Count; i++)
        {
            colW[i % cols] = MathF.Max(colW[i % cols], items[i].Width * items[i].Scale.X);
            rowH[i / cols] = MathF.Max(rowH[i / cols], items[i].Height * items[i].Scale.Y);
        }
        var totalW = colW.Sum() + Spacing.X * Math.Max(0, cols - 1);
        var totalH = rowH.Sum() + Spacing.Y * Math.Max(0, rows - 1);
        if (items.Count == 0) totalW = totalH = 0;
        ContentSize = new System.Numerics.Vector2(totalW, totalH);
        if (FitContent) Size = ContentSize;
        var left = Align switch
        {
            TextAlign.Left => -Width / 2f,
            TextAlign.Right => Width / 2f - totalW,
            _ => -totalW / 2f,
        };
        var y = Height / 2f;
        for (var r = 0; r < rows; r++)
        {
            var x = left;
            for (var c = 0; c < cols; c++)
            {
                var i = r * cols + c;
                if (i >= items.Count) break;
                items[i].Position = new System.Numerics.Vector2(x + colW[c] / 2f, y - rowH[r] / 2f);
                x += colW[c] + Spacing.X;
            }
            y -= rowH[r] + Spacing.Y;
        }
    }
}

/// <summary>
/// Children in equal cells, <see cref="Columns"/> to a line (0: one line), starting at the top
/// edge; each line is centred horizontally.
/// </summary>
public class Grid : LayoutGroup
{
    public Grid(float cellWidth, float cellHeight, int columns = 0, string name = "grid") : base(name)
    {
        CellWidth = cellWidth;
        CellHeight = cellHeight;
        Columns = columns;
    }

    public float CellWidth { get; set; }
    public float CellHeight { get; set; }
    public int Columns { get; set; }

    /// <summary>Whether a short last line is centred (true) or starts at the left like the others.</summary>
    public bool CenterLastLine { get; set; } = true;

    protected override void Arrange()
    {
        var items = Items();
        var cols = Columns <= 0 ? Math.Max(1, items.Count) : Columns;
        var rows = (items.Count + cols - 1) / cols;
        ContentSize = new System.Numerics.Vector2(Math.Min(cols, items.Count) * CellWidth, rows * CellHeight);
        if (FitContent) Size = ContentSize;
        var top = Height / 2f;
        for (var i = 0; i < items.Count; i++)
        {
            int r = i / cols, c = i % cols;
            var inLine = r == rows - 1 && CenterLastLine ? items.Count - r * cols : Math.Min(cols, items.Count);
            var left = -inLine * CellWidth / 2f;
            items[i].Position = new System.Numerics.Vector2(left + (c + 0.5f) * CellWidth, top - (r + 0.5f) * CellHeight);
        }
    }
}
