/*
 * Copies the window's state into the engine's device state once a frame. ReadInput handles the
 * close request, size and focus first, then the pointer, buttons, keys and typed text, and ends by
 * updating the audio output. The two-finger simulation sees the left button before the device
 * does, and the real buttons are passed on only when it returns false.
 */
using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.Core.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvel.Engine.Raylib;

public sealed partial class RaylibWindow
{
    /// <summary>
    /// Pairs engine keys with raylib keys; a key that is not in this table never reaches the device
    /// from here.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private readonly TwoFingerSimulation _twoFingers = new();
    /// <summary>
    /// Null until the first read, so the first position always counts as a change.
    /// </summary>
    private Vector2? _lastMouse;

    private void ReadInput()
    {
        var device = _engine.Device;
        if (RL.WindowShouldClose())
        {
            _engine.Application.Quit();
        }

        var (width, height) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (width != device.ScreenWidth || height != device.ScreenHeight)
        {
            // A size of 0 is stored as 1, so the device never gets an empty screen from here.
            device.SetScreenSize(Math.Max(1, width), Math.Max(1, height));
        }

        _engine.SetFocused(RL.IsWindowFocused());
        // Only changes of the real devices are passed on, so scripted input played into the same device state
        // (taps, drags, held keys) is not undone by a mouse that merely sits still.
        var mouse = RL.GetMousePosition();
        // Flips y with the height just read: in a window 600 high, a mouse y of 100 becomes 500.
        var position = new Vector2(mouse.X, height - mouse.Y);
        if (_lastMouse != position)
        {
            device.SetMousePosition(position);
            _lastMouse = position;
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            device.AddScroll(wheel);
        }

        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        var left = Raylib_cs.MouseButton.Left;
        if (!_twoFingers.Update(device, position, alt, RL.IsMouseButtonPressed(left), RL.IsMouseButtonDown(left)))
        {
            Buttons(device, Raylib_cs.MouseButton.Left, Core.MouseButton.Left);
            Buttons(device, Raylib_cs.MouseButton.Right, Core.MouseButton.Right);
            Buttons(device, Raylib_cs.MouseButton.Middle, Core.MouseButton.Middle);
        }

        foreach (var (key, raylibKey) in Keys)
        {
            // A key repeat counts as a press, so holding a key down calls PressKey again and again
            // until its release.
            if (RL.IsKeyPressed(raylibKey) || RL.IsKeyPressedRepeat(raylibKey))
            {
                device.PressKey(key);
            }
            else if (RL.IsKeyReleased(raylibKey))
            {
                device.ReleaseKey(key);
            }
        }

        // raylib queues typed characters and returns 0 when the queue is empty, so several typed
        // within one frame all arrive in order. A code point above U+FFFF becomes a two-char
        // string.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            device.TypeText(char.ConvertFromUtf32(c));
        }

        // Looping sounds are restarted and finished ones freed by this call; without an audio
        // device there is nothing to update.
        _audio?.Update();
    }

    private static void Buttons(DeviceState device, Raylib_cs.MouseButton raylib, Core.MouseButton button)
    {
        if (RL.IsMouseButtonPressed(raylib))
        {
            device.PressButton(button);
        }
        else if (RL.IsMouseButtonReleased(raylib))
        {
            device.ReleaseButton(button);
        }
    }

    /// <summary>
    /// Letters, digits and function keys are mapped by offset: Key.C is two after Key.A, so it gets
    /// KeyboardKey.A + 2. This needs both enums to number each of these ranges consecutively and in
    /// the same order.
    /// </summary>
    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            keys.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.Digit0; k <= Key.Digit9; k++)
        {
            keys.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            keys.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        keys.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. keys];
    }
}
