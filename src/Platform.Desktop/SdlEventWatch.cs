using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BattleKit.Platform.Desktop;

/// <summary>
/// Sees every mouse and keyboard event as SDL queues it, before MonoGame reads its polled state, so a press and
/// release that both fall between two frames still reach the game, in order. The watch runs on the thread
/// that pumps SDL's events (the main thread) but keeps its list under a lock all the same.
/// </summary>
internal sealed class SdlEventWatch : IDisposable
{
    const string Sdl = "SDL2-2.0.so.0";

    // SDL_EventType values and the offsets of SDL2's event structures that are read.
    const uint WindowEvent = 0x200;
    const uint KeyDownEvent = 0x300, KeyUpEvent = 0x301;
    const uint MouseMotionEvent = 0x400, MouseButtonDownEvent = 0x401, MouseButtonUpEvent = 0x402, MouseWheelEvent = 0x403;
    const int LeftButton = 1;
    const int FlippedWheel = 1;

    /// <summary>SDL_Event is a 56-byte union.</summary>
    internal const int EventSize = 56;

    readonly Lock _gate = new();
    readonly List<InputTransition> _pending = [];
    bool _uncovered;
    GCHandle _self;

    public SdlEventWatch()
    {
        _self = GCHandle.Alloc(this);
        unsafe
        {
            SDL_AddEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        }
    }

    /// <summary>Hands over what came since the last call, oldest first.</summary>
    public void TakeInto(List<InputTransition> into)
    {
        lock (_gate)
        {
            into.Clear();
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    /// <summary>True once after the window was shown, uncovered, resized or restored: its pixels must be drawn again.</summary>
    public bool TakeUncovered()
    {
        lock (_gate)
        {
            var was = _uncovered;
            _uncovered = false;
            return was;
        }
    }

    /// <summary>Reads one SDL_Event; events other than the mouse's and the keyboard's are left alone.</summary>
    internal void Record(ReadOnlySpan<byte> e)
    {
        var type = BinaryPrimitives.ReadUInt32LittleEndian(e);
        // SDL_WINDOWEVENT_SHOWN, EXPOSED, SIZE_CHANGED and RESTORED.
        if (type == WindowEvent && e[12] is 1 or 3 or 6 or 9)
        {
            lock (_gate)
                _uncovered = true;
            return;
        }
        InputTransition? t = type switch
        {
            MouseMotionEvent => InputTransition.Move(Int(e, 20), Int(e, 24)),
            MouseButtonDownEvent when e[16] == LeftButton => InputTransition.Down(Int(e, 20), Int(e, 24)),
            MouseButtonUpEvent when e[16] == LeftButton => InputTransition.Up(Int(e, 20), Int(e, 24)),
            MouseWheelEvent when Int(e, 20) != 0 => InputTransition.Wheel(Int(e, 24) == FlippedWheel ? -Int(e, 20) : Int(e, 20)),
            // A held key repeats; only its first press is a transition.
            KeyDownEvent when e[13] == 0 && KeyMap.FromSdl(Int(e, 20)) is var k and not Key.None => InputTransition.Pressed(k),
            KeyUpEvent when KeyMap.FromSdl(Int(e, 20)) is var k and not Key.None => InputTransition.Released(k),
            _ => null,
        };
        if (t is not { } transition)
            return;
        lock (_gate)
        {
            // Moves in a row count as the last one; a move between a press and a release is kept (a drag).
            if (transition.Kind == InputTransitionKind.PointerMove && _pending.Count > 0
                && _pending[^1].Kind == InputTransitionKind.PointerMove)
                _pending[^1] = transition;
            else
                _pending.Add(transition);
        }
    }

    static int Int(ReadOnlySpan<byte> e, int offset) => BinaryPrimitives.ReadInt32LittleEndian(e[offset..]);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            if (GCHandle.FromIntPtr(userdata).Target is SdlEventWatch watch)
                watch.Record(new ReadOnlySpan<byte>((void*)sdlEvent, EventSize));
        }
        catch (Exception)
        {
            // Nothing may unwind into SDL; a transition lost here is one event, not the game.
        }
        return 1; // the return value of a watch is ignored
    }

    public void Dispose()
    {
        if (!_self.IsAllocated)
            return;
        unsafe
        {
            SDL_DelEventWatch(&OnEvent, GCHandle.ToIntPtr(_self));
        }
        _self.Free();
    }

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    [DllImport(Sdl, CallingConvention = CallingConvention.Cdecl)]
    static extern unsafe void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);
}
