/*
 * Checks UI layout in screen pixels: boxes from anchors, canvas scaling, inherited transforms and
 * alpha, canvas order and touch hits. Screen builds a world with one canvas at a given screen
 * size, and Box reads the laid-out result for an object. The origin is the lower left corner and y
 * grows upwards. Expected boxes are worked out by hand from the anchor rule, on a 1080 × 1920
 * screen unless a test says otherwise.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose of it, which each test does with a using
    /// on its first element.
    /// </summary>
    private static (TestWorld World, SceneObject Canvas) Screen(int width = 1080, int height = 1920)
    {
        var w = new TestWorld();
        w.Engine.Device.SetScreenSize(width, height);
        var c = w.Object("Canvas");
        c.AddComponent<Canvas>();
        return (w, c);
    }

    /// <summary>
    /// Throws when the object has no place in the layout, so a test fails here and not on a wrong
    /// box.
    /// </summary>
    private static UIBox Box(SceneObject o) => UILayout.Find(o)!.Value.ScreenBox;

    /// <summary>
    /// Size is the anchor span plus sizeDelta, and the pivot point sits at the anchors plus
    /// anchoredPosition. Fourth row: the width is 1080 - 100 = 980 and the height 0 + 200; the
    /// pivot is at (540, 1920 - 50 = 1870), so x = 540 - 490 = 50 and y = 1870 - 200 = 1670.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, position, size → x, y, width, height on a 1080 × 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 20f, 30f, 100f, 50f, 20f, 30f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 970f, 1860f, 100f, 50f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -50f, -100f, 200f, 50f, 1670f, 980f, 200f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    public void Rect_IsPlacedByAnchorsPivotPositionAndSize(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float width, float height)
    {
        var (w, canvas) = Screen();
        using var _ = w;
        var o = w.Object("Box", canvas);
        o.AddComponent<UIRect>(r =>
        {
            r.anchorMin = new(minX, minY);
            r.anchorMax = new(maxX, maxY);
            r.pivot = new(pivotX, pivotY);
            r.anchoredPosition = new(posX, posY);
            r.sizeDelta = new(sizeX, sizeY);
        });
        Assert.Equal(new UIBox(x, y, width, height), Box(o));
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1920, 1080, 0f, 1.7778f)]
    [InlineData(1920, 1080, 1f, 0.5625f)]
    [InlineData(1600, 2560, 0.5f, 1.4054f)]
    public void Canvas_ScalesItsReferenceResolutionToTheScreen(int width, int height, float match, float scale)
    {
        var c = new Canvas { referenceResolution = new(1080, 1920), matchWidthOrHeight = match };
        // The match value blends the two ratios geometrically. For 1920 × 1080 they are 1.7778 and
        // 0.5625, and halfway gives the root of their product, 1, where a plain average would give
        // 1.17. Compared to three decimals, as the expected values are rounded.
        Assert.Equal(scale, c.ScaleFor(new Vector2(width, height)), 3);
    }

    [Fact]
    public void Stretch_WithMargins_KeepsTheMarginsInReferenceUnitsOnAHalfSizeScreen()
    {
        var (w, canvas) = Screen(540, 960);
        using var _ = w;
        var o = w.Object("Panel", canvas);
        o.AddComponent<UIRect>(r => r.Stretch(left: 40, bottom: 100, right: 40, top: 200));
        // The scale is 0.5, so the margins halve to 20, 50, 20 and 100 pixels: 540 - 40 = 500 wide
        // and 960 - 150 = 810 high.
        Assert.Equal(new UIBox(20, 50, 500, 810), Box(o));
    }

    [Fact]
    public void TransformScaleAndPosition_MoveTheRectAndEverythingBelowIt()
    {
        var (w, canvas) = Screen();
        using var _ = w;
        var parent = w.Object("Parent", canvas);
        parent.AddComponent<UIRect>(r => r.sizeDelta = new(200, 200));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // A local position is added to the place the anchors give; it does not replace it.
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var child = w.Object("Child", parent);
        child.AddComponent<UIRect>(r =>
        {
            // Pins the child's lower left corner to the parent's, so both boxes share an origin
            // and the child's size shows the inherited scale: 50 × 2 = 100.
            r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero;
            r.sizeDelta = new(50, 50);
        });

        // Parent: 200 × 200 at the centre (440..640, 860..1060), doubled about its centre and moved 100 right.
        Assert.Equal(new UIBox(440, 760, 400, 400), Box(parent));
        Assert.Equal(new UIBox(440, 760, 100, 100), Box(child));
        Assert.Equal(2f, UILayout.Find(child)!.Value.UnitScale);
    }

    [Fact]
    public void SetHeight_OnStretchedAnchors_KeepsTheWidthAndGivesTheHeightAsked()
    {
        var (w, canvas) = Screen();
        using var _ = w;
        var o = w.Object("Box", canvas);
        var rect = o.AddComponent<UIRect>(r =>
        {
            r.anchorMin = new(0, 0.25f);
            r.anchorMax = new(1, 0.75f);
            r.sizeDelta = new(-80, 0);
        });
        // The anchors span half the height, 960, so with them unchanged a height of 300 takes a
        // sizeDelta.y of 300 - 960 = -660. Writing 300 straight into sizeDelta would give 1260.
        rect.SetHeight(300);
        Assert.Equal(300f, rect.height, 3);
        // 1080 - 80: the width must survive SetHeight, just as the height must survive SetWidth
        // below.
        Assert.Equal(1000f, rect.width, 3);
        rect.SetWidth(500);
        Assert.Equal(500f, rect.width, 3);
        Assert.Equal(300f, rect.height, 3);
    }

    [Fact]
    public void CanvasGroups_MultiplyTheirAlphaDownTheTree_AndInactiveObjectsAreLeftOut()
    {
        var (w, canvas) = Screen();
        using var _ = w;
        var outer = w.Object("Outer", canvas);
        outer.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var inner = w.Object("Inner", outer);
        inner.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var hidden = w.Object("Hidden", canvas);
        hidden.SetActive(false);

        var elements = UILayout.Flatten(canvas.GetComponent<Canvas>()!, new Vector2(1080, 1920));
        // Parents come before their children, so index 2 is Inner, with 0.5 × 0.5 = 0.25. Hidden
        // has no entry at all, not one with zero alpha.
        Assert.Equal(["Canvas", "Outer", "Inner"], elements.Select(e => e.Object.Name));
        Assert.Equal(0.25f, elements[2].Alpha);
    }

    [Fact]
    public void RootCanvases_DrawInSortOrder_AndACanvasOfADisabledCameraIsNotShown()
    {
        var (w, first) = Screen();
        using var _ = w;
        // The first canvas gets the highest order, so sorting must move it behind canvases created
        // later.
        first.GetComponent<Canvas>()!.sortOrder = 5;
        var second = w.Object("Second");
        second.AddComponent<Canvas>();
        var camObj = w.Object("Cam");
        var cam = camObj.AddComponent<Camera>();
        var third = w.Object("Third");
        third.AddComponent<Canvas>(c => c.camera = cam);
        // An empty culling mask is what counts as a disabled camera here; the component itself
        // stays enabled.
        cam.cullingMask = 0;

        Assert.Equal(["Second", "Canvas"], UILayout.RootCanvases(w.Engine).Select(c => c.SceneObject.Name));
        cam.cullingMask = 1;
        // Second and Third set no sort order, and they come out in the order they were created.
        Assert.Equal(["Second", "Third", "Canvas"], UILayout.RootCanvases(w.Engine).Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Raycast_FindsTheLastDrawnTarget_AndHonoursRaycastFilters()
    {
        var (w, canvas) = Screen();
        using var _ = w;
        SceneObject Panel(string name)
        {
            var o = w.Object(name, canvas);
            // Both panels cover the same 300 × 300 square around the centre, 390..690 by
            // 810..1110, so only drawing order decides which one is hit.
            o.AddComponent<UIRect>(r => r.sizeDelta = new(300, 300));
            o.AddComponent<Image>();
            return o;
        }
        Panel("Below");
        var above = Panel("Above");
        var centre = new Vector2(540, 960);

        Assert.Equal("Above", UIRaycaster.Raycast(w.Engine, centre)?.Name);
        // A filter that refuses the point does not end the search: the hit falls through to the
        // panel beneath.
        above.AddComponent<IgnoreTouches>();
        Assert.Equal("Below", UIRaycaster.Raycast(w.Engine, centre)?.Name);
        // Outside both panels: the canvas itself is not a target, so nothing is hit.
        Assert.Null(UIRaycaster.Raycast(w.Engine, new Vector2(10, 10)));
    }

    private sealed class IgnoreTouches : Component, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => false;
    }
}
