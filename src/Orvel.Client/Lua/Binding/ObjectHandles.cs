using System.Runtime.InteropServices;
using Orvel.Engine.Scene;

namespace Orvel.Client.Lua.Binding;

/// <summary>
/// The host objects one environment's scripts hold. Each is kept in a numbered slot that its Lua userdata names;
/// the slot is freed when Lua collects the userdata.
/// </summary>
/// <remarks>
/// A handle's userdata is 8 bytes: a marker and the slot number, so a userdata from elsewhere (a file handle of
/// the io library) is never mistaken for a handle. Main thread only.
/// </remarks>
internal sealed class ObjectHandles
{
    public const int SIZE = 8;

    private const int MARKER = 0x4F52564C;

    private readonly List<object?> _slots = [];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    public int Count => _slotOf.Count;

    /// <summary>The slot that currently stands for an object, if it has one.</summary>
    public bool TryGetSlot(object value, out int slot) => _slotOf.TryGetValue(value, out slot);

    /// <summary>Gives an object a new slot (the next userdata made for it names this one).</summary>
    public int Add(object value)
    {
        var slot = _free.Count > 0 ? _free.Pop() : _slots.Count;
        if (slot == _slots.Count)
        {
            _slots.Add(value);
        }
        else
        {
            _slots[slot] = value;
        }

        _slotOf[value] = slot;
        return slot;
    }

    public static void Write(IntPtr userdata, int slot)
    {
        Marshal.WriteInt32(userdata, 0, MARKER);
        Marshal.WriteInt32(userdata, 4, slot);
    }

    /// <summary>The slot a userdata block names, or -1 when it is not a live handle.</summary>
    public static int SlotOf(IntPtr userdata, int length) =>
        userdata != IntPtr.Zero && length == SIZE && Marshal.ReadInt32(userdata, 0) == MARKER ? Marshal.ReadInt32(userdata, 4) : -1;

    /// <summary>The object in a slot; a <see cref="DestroyedObject"/> once a sweep found it destroyed.</summary>
    public object? Get(int slot) => slot >= 0 && slot < _slots.Count ? _slots[slot] : null;

    /// <summary>Frees the slot of a userdata Lua has collected, and marks the block so it names nothing any more.</summary>
    public void Release(IntPtr userdata)
    {
        var slot = SlotOf(userdata, SIZE);
        if (slot < 0 || slot >= _slots.Count)
        {
            return;
        }

        var value = _slots[slot];
        if (value is not null && _slotOf.TryGetValue(value, out var current) && current == slot)
        {
            _slotOf.Remove(value);
        }

        _slots[slot] = null;
        _free.Push(slot);
        Marshal.WriteInt32(userdata, 4, -1);
    }

    /// <summary>Lets go of destroyed scene objects and components that scripts still hold, leaving a marker in their slots.</summary>
    public int SweepDestroyed()
    {
        var swept = 0;
        for (var slot = 0; slot < _slots.Count; slot++)
        {
            var destroyed = _slots[slot] switch
            {
                SceneObject { IsDestroyed: true } sceneObject => new DestroyedObject(nameof(SceneObject), sceneObject.Name),
                Component { IsDestroyed: true } component => new DestroyedObject(component.GetType().Name, component.ToString()),
                _ => null,
            };
            if (destroyed is not null)
            {
                _slotOf.Remove(_slots[slot]!);
                _slots[slot] = destroyed;
                swept++;
            }
        }

        return swept;
    }
}
