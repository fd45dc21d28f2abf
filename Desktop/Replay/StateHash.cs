using System.Numerics;
using System.Security.Cryptography;
using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>
/// A fingerprint of a world's state: the clock, the game's state and score, and every scene object in
/// tree order with its activity, exact pose and body velocities. Two runs hash alike only when they
/// agree to the last bit. A hasher keeps the bytes it hashes in a buffer of its own, so hashing again
/// allocates nothing once it has grown (the recorder hashes in the frame a match ends).
/// </summary>
public sealed class StateHash
{
    /// <summary>Bytes of the digest the fingerprint is made of (16 hexadecimal digits).</summary>
    public const int LENGTH = 8;

    private byte[] _data = new byte[64 * 1024];
    private int _length;
    private readonly byte[] _digest = new byte[SHA256.HashSizeInBytes];
    private readonly Action<SceneObject> _visit;

    public StateHash() => _visit = Visit;

    public static string Of(World world)
    {
        return new StateHash().Text(world);
    }

    /// <summary>The fingerprint as text (what replays store).</summary>
    public string Text(World world)
    {
        Span<byte> digest = stackalloc byte[LENGTH];
        Compute(world, digest);
        return Convert.ToHexString(digest);
    }

    /// <summary>Grows the buffer for the world as it is, with as much again to spare (objects come and go in play).</summary>
    public void Prepare(World world)
    {
        Span<byte> digest = stackalloc byte[LENGTH];
        Compute(world, digest);
        Room(_length);
    }

    /// <summary>Hashes the world's state into <paramref name="digest"/> (<see cref="LENGTH"/> bytes).</summary>
    public void Compute(World world, Span<byte> digest)
    {
        world.MakeCurrent();
        _length = 0;
        Int(world.clock.frameCount);
        Int(BitConverter.DoubleToInt64Bits(world.clock.gameTime));
        Float(world.clock.timeScale);
        Game? game = OVBehaviour.game;
        if (EngineObject.Alive(game))
        {
            Int((int)game.state);
            if (game.map?.gameMode is MatchGM mode)
            {
                Int(mode.playerScore);
                Int(mode.enemyScore);
                Float(mode.timeLeft);
            }
        }
        world.ForEachObject(_visit);
        SHA256.HashData(_data.AsSpan(0, _length), _digest);
        _digest.AsSpan(0, LENGTH).CopyTo(digest);
    }

    private void Visit(SceneObject o)
    {
        string name = o.name;
        _length += System.Text.Encoding.UTF8.GetBytes(name, Room(System.Text.Encoding.UTF8.GetMaxByteCount(name.Length)));
        Int(o.activeSelf ? 1 : 0);
        Vector(o.transform.position);
        Quaternion r = o.transform.rotation;
        Float(r.X);
        Float(r.Y);
        Float(r.Z);
        Float(r.W);
        Body? body = o.GetComponent<Body>();
        if (body != null && body.isSimulated)
        {
            Vector(body.velocity);
            Vector(body.angularVelocity);
        }
    }

    /// <summary>Room for <paramref name="bytes"/> more at the end of the buffer.</summary>
    private Span<byte> Room(int bytes)
    {
        if (_data.Length - _length < bytes)
        {
            Array.Resize(ref _data, Math.Max(_data.Length * 2, _length + bytes));
        }
        return _data.AsSpan(_length);
    }

    private void Int(long v)
    {
        BitConverter.TryWriteBytes(Room(8), v);
        _length += 8;
    }

    private void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));

    private void Vector(Vector3 v)
    {
        Float(v.X);
        Float(v.Y);
        Float(v.Z);
    }
}
