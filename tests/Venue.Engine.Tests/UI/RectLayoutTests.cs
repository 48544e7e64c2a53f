/*
 * Checks the numbers that UI layout produces: boxes from anchors and pivots, canvas scaling,
 * layout groups, clipping by a mask and world canvases. Each test builds elements on a canvas,
 * lets Rt.Step or LayoutRebuilder.ForceRebuildLayoutImmediate work out the layout, and then reads
 * rects, node positions or the vertices of the canvas mesh. Sizes and positions set on an element
 * are inputs that count from its anchors, and the results are not valid before one of those two
 * calls. Canvas units have y upwards, while screen pixels have y downwards.
 */
using Venue.Engine.Rendering;
using Venue.Engine.UI;

namespace Venue.Engine.Tests.UI;

public class RectLayoutTests : UiTestBase
{
    // Parent box 400 x 200 centred on the canvas; the child's world box is read back as (x, y, width, height) from the canvas centre.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 100f, 50f)]     // centred point anchor
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, -190f, -80f, 100f, 50f)]             // lower-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 50f, 50f, 140f, 40f, 50f, 50f)]               // upper-right, inset
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -200f, -100f, 400f, 200f)]            // full stretch
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, -190f, -80f, 380f, 160f)]         // stretch with 10/20 margins
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 30f, -200f, 70f, 400f, 30f)]                // top strip, stretched across
    [InlineData(0.5f, 0f, 0.5f, 1f, 0f, 0.5f, 5f, 0f, 60f, 0f, 5f, -100f, 60f, 200f)]             // vertical stretch, pivot left
    public void Boxes_follow_anchors_pivot_and_offsets(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var parent = Element("Parent", Canvas.Node, Vector2.Zero, new Vector2(400, 200));
        var child = Element("Child", parent.Node, new Vector2(posX, posY), new Vector2(sizeX, sizeY));
        // The size is added to the span between the anchors. Stretched fully with -20 and -40 the
        // box is 400 - 20 = 380 by 200 - 40 = 160, centred by its pivot. With a point anchor the
        // span is 0: the upper-right case puts the right edge at 200 - 10 = 190 and the left edge
        // 50 before it, at 140.
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        LayoutRebuilder.ForceRebuildLayoutImmediate(child);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference is the
        // size.
        var corners = child.GetWorldCorners();
        var canvasCentre = Canvas.Node.Position;
        Assert.Equal(x, corners[0].X - canvasCentre.X, 2);
        Assert.Equal(y, corners[0].Y - canvasCentre.Y, 2);
        Assert.Equal(w, corners[2].X - corners[0].X, 2);
        Assert.Equal(h, corners[2].Y - corners[0].Y, 2);
        Assert.Equal(w, child.Rect.Width, 2);
    }

    [Fact]
    public void Screen_canvas_scales_to_its_reference_resolution()
    {
        var scaler = Canvas.GetComponent<CanvasScaler>()!;
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(2000, 1000);
        // 0 matches the width alone: a screen 1000 pixels wide over a reference of 2000 gives 0.5.
        scaler.MatchWidthOrHeight = 0f;
        Rt.Step();
        Assert.Equal(0.5f, Canvas.ScaleFactor, 3);
        Assert.Equal(new Vector2(2000, 1000), Canvas.RectTransform.Rect.Size);
        // A 200-unit box at the centre covers 100 pixels on the window.
        var e = Element("E", Canvas.Node, Vector2.Zero, new Vector2(200, 200));
        e.Node.AddComponent<Image>();
        Rt.Step();
        var v = Canvas.Mesh.Vertices;
        var p0 = Vector2.Transform(v[0].Position, Canvas.CanvasToScreen);
        var p2 = Vector2.Transform(v[2].Position, Canvas.CanvasToScreen);
        // The first vertex is the lower left corner of the box, yet has the larger y, because
        // pixels count downwards. The centre is (500, 250) and the box reaches 50 pixels each way.
        Assert.Equal(new Vector2(450, 300), p0);
        Assert.Equal(new Vector2(550, 200), p2);
    }

    [Fact]
    public void Moving_the_node_moves_its_anchored_position_and_survives_layout()
    {
        var e = Element("E", Canvas.Node, new Vector2(10, 10), new Vector2(50, 50));
        Rt.Step();
        // Moved behind the layout's back: the next step has to take the offset over into
        // AnchoredPosition instead of putting the node back to 10.
        e.Node.LocalPosition += new Vector3(5, 0, 0);
        Rt.Step();
        Assert.Equal(new Vector2(15, 10), e.AnchoredPosition);
        Assert.Equal(15f, e.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void Layout_groups_place_children_and_a_fitter_sizes_the_parent()
    {
        var list = Element("List", Canvas.Node, Vector2.Zero, new Vector2(300, 10));
        // With the pivot on the top edge, the list grows downwards when the fitter changes its
        // height.
        list.Pivot = new Vector2(0.5f, 1f);
        var group = list.Node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.PaddingTop = group.PaddingBottom = group.PaddingLeft = group.PaddingRight = 5;
        group.ChildControlWidth = true;
        // The rows keep their own height of 40, while their width is set by the group: 300 less 5
        // on each side is 290.
        group.ChildControlHeight = false;
        group.ChildForceExpandHeight = false;
        var fitter = list.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 3).Select(i => Element("Row" + i, list.Node, Vector2.Zero, new Vector2(50, 40))).ToList();
        Rt.Step();
        // The padding, three rows and the two gaps between them make 150, replacing the height of
        // 10 given above.
        Assert.Equal(5 + 40 * 3 + 10 * 2 + 5, list.Rect.Height, 2);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(290f, rows[i].Rect.Width, 2);
            // Top edge of row i, measured down from the list's top edge.
            float top = list.Node.Position.Y - (rows[i].Node.Position.Y + rows[i].Rect.YMax);
            // From one row to the next it is 40 + 10 = 50, after the top padding of 5.
            Assert.Equal(5 + i * 50f, top, 2);
        }

        var grid = Element("Grid", Canvas.Node, Vector2.Zero, new Vector2(230, 300));
        var g = grid.Node.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.PaddingLeft = 10;
        // The cells start at 1 by 1, so the size checked at the end can only come from CellSize.
        var cells = Enumerable.Range(0, 5).Select(i => Element("Cell" + i, grid.Node, Vector2.Zero, Vector2.One)).ToList();
        Rt.Step();
        // Two columns fit 230 units (10 + 100 + 10 + 100); the fifth cell starts the third row.
        var first = cells[0].Node.Position;
        Assert.Equal(110f, cells[1].Node.Position.X - first.X, 2);
        // The fifth cell is two rows down, and each row takes 50 + 10 = 60.
        Assert.Equal(-120f, cells[4].Node.Position.Y - first.Y, 2);
        Assert.Equal(new Vector2(100, 50), cells[4].Rect.Size);
    }

    [Fact]
    public void Mask_clips_the_quads_of_its_children()
    {
        var viewport = Element("Viewport", Canvas.Node, Vector2.Zero, new Vector2(100, 100));
        viewport.Node.AddComponent<Image>();
        viewport.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        // The content covers x from 0 to 100 and y from -150 to 150, and the viewport covers -50
        // to 50 both ways. What is left is 0 to 50 by -50 to 50.
        var big = Element("Content", viewport.Node, new Vector2(50, 0), new Vector2(100, 300));
        big.Node.AddComponent<Image>().Color = Color.Red;
        Rt.Step();
        // The hidden mask graphic still clips but adds no quad of its own, so the one left is the
        // content's.
        Assert.Equal(1, Canvas.Mesh.QuadCount);
        var xs = Canvas.Mesh.Vertices.Select(v => v.Position.X).ToList();
        var ys = Canvas.Mesh.Vertices.Select(v => v.Position.Y).ToList();
        Assert.Equal(0f, xs.Min(), 2);
        Assert.Equal(50f, xs.Max(), 2);
        Assert.Equal(-50f, ys.Min(), 2);
        Assert.Equal(50f, ys.Max(), 2);
    }

    [Fact]
    public void Forced_rebuild_fits_a_background_to_new_text_at_once()
    {
        var back = Element("Back", Canvas.Node, Vector2.Zero, new Vector2(10, 10));
        back.Node.AddComponent<Image>();
        var row = back.Node.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = row.ChildControlHeight = true;
        row.PaddingLeft = row.PaddingRight = row.PaddingTop = row.PaddingBottom = 10;
        var fitter = back.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var label = new Node("Name", back.Node).AddComponent<Label>();
        label.FontSize = 20;
        // Lays everything out once with no text set, so the rebuild below has an old size to
        // replace.
        Rt.Step();
        label.Text = "Welcome, أهلاً";
        // No step follows: the new text must be measured and both boxes fitted within this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(back);
        Assert.Equal(label.PreferredWidth + 20, back.Rect.Width, 1);
        Assert.Equal(label.PreferredWidth, label.RectTransform.Rect.Width, 1);
        // The padding alone makes 20, so anything above it is the height of the text.
        Assert.True(back.Rect.Height > 20);
    }

    [Fact]
    public void A_world_canvas_sized_after_its_canvas_made_its_box_lays_out_at_that_size()
    {
        // The canvas gives an active node a box when it wakes; the size set on the box asked for next is the one laid out.
        var node = new Node("WorldPanel");
        var canvas = node.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        node.AddComponent<RectTransform>().SizeDelta = new Vector2(420, 150);
        var right = Element("Right", node, new Vector2(-55, 0), new Vector2(80, 56));
        // The anchor moves to the middle of the right edge, which lies at 420 / 2 = 210, and the
        // -55 now counts from there.
        right.AnchorMin = right.AnchorMax = new Vector2(1f, 0.5f);
        Rt.Step();
        // Asking for the box again must hand back the one that the canvas made. With a second one,
        // the size would be set on a box that the canvas does not use.
        Assert.Single(node.Components.OfType<RectTransform>());
        Assert.Equal(new Vector2(420, 150), canvas.RectTransform.Rect.Size);
        Assert.Equal(210f - 55f, right.Node.LocalPosition.X, 2);
    }
}
