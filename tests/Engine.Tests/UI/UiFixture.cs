/*
 * Gives a UI test its own headless world, with a temporary data folder and a 1080 by 2340 screen
 * unless the test passes another size. A test creates the fixture first, because the helpers make
 * objects without naming a world, then makes a canvas, hangs images and boxes under it and steps
 * the host to run frames. Disposing the fixture ends the world and removes its folder.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>A headless world with helpers to build canvases and widgets.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(Vector2? screen = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "engine-ui-tests-" + Guid.NewGuid().ToString("N"));
        DataPath = data;
        Host = new HeadlessHost(new WorldOptions { DataPath = data, LogToFile = false, ScreenSize = screen ?? new Vector2(1080, 2340) });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    private string DataPath { get; }

    public Canvas MakeCanvas(string name = "Canvas", int order = 0, bool raycaster = true, bool scaler = true)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (scaler) go.AddComponent<CanvasScaler>();
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        // Runs a layout pass once the scaler is attached, so the canvas is laid out before
        // children are added, without waiting for a step.
        World.Ui.LayoutCanvases();
        return canvas;
    }

    /// <summary>An image placed by its bottom-left corner in the parent's bottom-left-based space.</summary>
    public static Image MakeImage(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var go = new GameObject(name, parent);
        // An image at (100, 100) sized 200 by 100 therefore covers 100 to 300 across and 100 to
        // 200 up.
        go.Transform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        var img = go.AddComponent<Image>();
        if (color.HasValue) img.Color = color.Value;
        return img;
    }

    public static GameObject MakeBox(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.Transform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return go;
    }

    public DrawList Collect()
    {
        var list = new DrawList();
        CanvasRenderer.Collect(World, list);
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Deleted only after the host is disposed; an IOException leaves the folder behind instead
        // of failing the test.
        try { if (Directory.Exists(DataPath)) Directory.Delete(DataPath, true); }
        catch (IOException) { }
    }
}
