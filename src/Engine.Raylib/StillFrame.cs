using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Raylib;

/// <summary>
/// Remembers what the last drawn frame of a screen of canvas UI alone (no 3D scene, no labels) was made
/// of, so that a frame that would draw the very same pixels is not drawn and presented again: a menu at
/// rest then costs the frame loop and nothing of the GPU. The commands are compared as they are laid out in
/// memory (a field added to the command counts at once; a reference that moved only costs one redraw),
/// with the versions of their textures and of the font atlases. A frame is drawn anyway at least every
/// <see cref="refreshSeconds"/>, so that a window system that lost the window's pixels gets them back soon.
/// </summary>
internal sealed class StillFrame
{
    /// <summary>The longest time a still screen goes without being drawn again.</summary>
    public double refreshSeconds { get; set; } = 0.25;

    private UiDrawCommand[] _commands = new UiDrawCommand[256];
    private int[] _textureVersions = new int[256];
    private int _count = -1;
    private int _first;
    private int _width;
    private int _height;
    private int _atlasVersion;
    private long _drawnAt;

    /// <summary>Forgets the last frame: the next one is drawn.</summary>
    public void Forget() => _count = -1;

    /// <summary>Whether the frame of <paramref name="list"/> (from command <paramref name="first"/>) draws what the last one drawn did.</summary>
    public bool IsUnchanged(UiDrawList list, int first, int width, int height, int atlasVersion)
    {
        if (_count != list.count || _first != first || _width != width || _height != height || _atlasVersion != atlasVersion)
        {
            return false;
        }

        if (System.Diagnostics.Stopwatch.GetElapsedTime(_drawnAt).TotalSeconds >= refreshSeconds)
        {
            return false;
        }

        var commands = list.commands;
        if (!Bytes(commands).SequenceEqual(Bytes(_commands.AsSpan(0, _count))))
        {
            return false;
        }

        for (int i = 0; i < commands.Length; i++)
        {
            if (commands[i].texture is { } texture && texture.version != _textureVersions[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Remembers the frame just drawn.</summary>
    public void Drawn(UiDrawList list, int first, int width, int height, int atlasVersion)
    {
        var commands = list.commands;
        if (_commands.Length < commands.Length)
        {
            _commands = new UiDrawCommand[list.count * 2];
            _textureVersions = new int[list.count * 2];
        }

        // References of the frame before go, so that what only it drew can be collected.
        Array.Clear(_commands, commands.Length, Math.Max(0, _count - commands.Length));
        commands.CopyTo(_commands);
        for (int i = 0; i < commands.Length; i++)
        {
            _textureVersions[i] = commands[i].texture?.version ?? 0;
        }

        _count = commands.Length;
        _first = first;
        _width = width;
        _height = height;
        _atlasVersion = atlasVersion;
        _drawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private static ReadOnlySpan<byte> Bytes(ReadOnlySpan<UiDrawCommand> commands) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<UiDrawCommand, byte>(ref MemoryMarshal.GetReference(commands)), commands.Length * Unsafe.SizeOf<UiDrawCommand>());
}
