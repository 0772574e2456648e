using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

/// <summary>Records what controls report through calls by method name.</summary>
public sealed class ValueProbe : Component
{
    public readonly List<object> Got = new();
    private void OnSwitch(bool on) => Got.Add(on);
    private void OnAmount(float v) => Got.Add(v);
    private void OnChoice(int index) => Got.Add(index);
}

/// <summary>A fresh world with a headless host, and canvases built the way a game builds them.</summary>
public abstract class UiTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected UiTest(int width = 1280, int height = 720)
    {
        World.Reset();
        Host = new HeadlessHost(1f / 60f, width, height);
    }

    public virtual void Dispose() => World.Reset();

    protected static GameObject Canvas(int sortingOrder = 0)
    {
        var go = new GameObject("Canvas");
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>An element whose top-left corner sits at (x, y) canvas units of its parent's top-left.</summary>
    protected static GameObject Element(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return go;
    }

    protected static Button Button(Transform parent, string name, float x, float y, float w = 100f, float h = 60f)
    {
        var go = Element(parent, name, x, y, w, h);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    protected static Vector2 Centre(Component c)
    {
        Assert.True(UiLayout.TryGetScreenCenter(c.gameObject, out var p));
        return p;
    }

    protected void Click(Component c) => Host.Click(Centre(c));

    /// <summary>Presses a gamepad button for one frame and lets it go for one.</summary>
    protected void Pad(GamepadButton b)
    {
        Host.InputState.GamepadButtons[(int)b] = true;
        Host.Step();
        Host.InputState.GamepadButtons[(int)b] = false;
        Host.Step();
    }

    /// <summary>Presses and lets go of a key or a d-pad direction.</summary>
    protected void Go(MoveDirection d, bool pad = false)
    {
        if (pad)
            Pad(d switch
            {
                MoveDirection.Up => GamepadButton.DpadUp,
                MoveDirection.Down => GamepadButton.DpadDown,
                MoveDirection.Left => GamepadButton.DpadLeft,
                _ => GamepadButton.DpadRight,
            });
        else
            Host.TapKey(d switch
            {
                MoveDirection.Up => KeyCode.UpArrow,
                MoveDirection.Down => KeyCode.DownArrow,
                MoveDirection.Left => KeyCode.LeftArrow,
                _ => KeyCode.RightArrow,
            });
    }

    protected static UiNavigator Navigator(GameObject canvas) => canvas.AddComponent<UiNavigator>();
}
