using System.Numerics;
using System.Security.Cryptography;
using Orvex.Engine;

namespace Orvex.Desktop.Replay;

/// <summary>
/// A fingerprint of a world's state: the clock, the game's state and score, and every scene object in
/// tree order with its activity, exact pose and body velocities. Two runs hash alike only when they
/// agree to the last bit.
/// </summary>
public static class StateHash
{
    public static string Of(World world)
    {
        world.MakeCurrent();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = new byte[8];
        void Int(long v)
        {
            BitConverter.TryWriteBytes(buffer, v);
            hash.AppendData(buffer);
        }
        void Float(float v) => Int(BitConverter.SingleToInt32Bits(v));
        void Vector(Vector3 v)
        {
            Float(v.X);
            Float(v.Y);
            Float(v.Z);
        }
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
        world.ForEachObject(o =>
        {
            hash.AppendData(System.Text.Encoding.UTF8.GetBytes(o.name));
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
        });
        return Convert.ToHexString(hash.GetHashAndReset())[..16];
    }
}
