/*
 * Carries the sizes, alignments and depth of a popup list. ApplyStyle passes each current value to
 * the reader with its name, so the initial values below take part in the read. Whole-number sizes
 * go through Whole, because the reader is asked for them as float vectors.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.UI.Styles;

public class VornStylePopupList : VornStyleBase
{
    public Vector2Int BtnSize;
    public Vector2Int DropListUnitSize = new(320, 72);
    public Vector2Int DropListLabelSize = new(312, 32);
    public int ItemHeight = 72;
    public int DropListHeight = 310;
    public int FontSizeChange;
    public int BaseDepth;
    public int DropListWidth = 320;
    public Vector2Int DropLabelPadding = new(4, 0);
    public int Position;
    public UIPopupListAdvanced.DropListAlignment DropListAlignment = UIPopupListAdvanced.DropListAlignment.Right;
    public UIText.Alignment TopLabelAlignment = UIText.Alignment.Left;
    public UIText.Alignment DropListLabelAlignment = UIText.Alignment.Left;

    protected override void ApplyStyle(TemplateFieldReader f)
    {
        BtnSize = Whole(f, "BtnSize", BtnSize);
        DropListUnitSize = Whole(f, "DropListUnitSize", DropListUnitSize);
        DropListLabelSize = Whole(f, "DropListLabelSize", DropListLabelSize);
        ItemHeight = f.IntField("ItemHeight", ItemHeight);
        DropListHeight = f.IntField("DropListHeight", DropListHeight);
        FontSizeChange = f.IntField("FontSizeChange", FontSizeChange);
        BaseDepth = f.IntField("BaseDepth", BaseDepth);
        DropListWidth = f.IntField("DropListWidth", DropListWidth);
        DropLabelPadding = Whole(f, "DropLabelPadding", DropLabelPadding);
        Position = f.IntField("Position", Position);
        // The alignments are read as enumeration values, unlike Position, which stays a plain
        // number.
        DropListAlignment = f.EnumField("DropListAlignment", DropListAlignment);
        TopLabelAlignment = f.EnumField("TopLabelAlignment", TopLabelAlignment);
        DropListLabelAlignment = f.EnumField("DropListLabelAlignment", DropListLabelAlignment);
    }

    /// <summary>
    /// Widens the current pair to floats for the reader, then cuts the result back to whole
    /// numbers: the initial 320, 72 goes in as 320.0, 72.0 and comes back unchanged, while a stored
    /// 312.9 becomes 312, not 313.
    /// </summary>
    private static Vector2Int Whole(TemplateFieldReader f, string name, Vector2Int current) =>
        Vector2Int.Truncate(f.Vector2Field(name, new System.Numerics.Vector2(current.X, current.Y)));
}
