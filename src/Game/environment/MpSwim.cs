using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP
{
    /// <summary>The local player's swimming. Every move of the player is offered here first.</summary>
    public static class MpSwim
    {
        public const float EnterEyeDepth = 0.1f;
        public const float ExitWaterDepth = 1.15f;
        public const float SurfaceLock = 0.12f;
        public const float SpeedFactor = 1.9f;

        public static bool swimming;
        public static bool Swimming => swimming;

        /// <summary>
        /// Called when a level's player is created: a swim that ended with the last scene must not carry into the
        /// next one, where the player may stay locked (the intro) before its first move.
        /// </summary>
        public static void ResetForScene() => swimming = false;

        /// <summary>
        /// True when the call moved the player as a swimmer. Without water in the scene, or without a capsule or a
        /// camera, the player is not swimming and its own ground move runs. <paramref name="inputX"/> and
        /// <paramref name="inputY"/> are the sideways and forward input already times the move speed.
        /// </summary>
        public static bool TryMove(CharacterController? cc, Transform? cameraT, float inputX, float inputY)
        {
            var level = UnderwaterEffect.Level;
            if (float.IsNegativeInfinity(level) || cc == null || !cc.IsAlive || cameraT == null || !cameraT.GameObject.IsAlive)
            {
                swimming = false;
                return false;
            }
            var camY = cameraT.Position.Y;
            var feet = cc.Transform.Position.Y + cc.Center.Y - cc.Height * 0.5f;
            if (!swimming)
            {
                if (!(camY < level - EnterEyeDepth)) return false;
                swimming = true;
                cc.GetComponent<PlayerController>()?.MpForceStand();
            }
            else if (cc.IsGrounded && level - feet < ExitWaterDepth)
            {
                swimming = false;
                return false;
            }

            var dt = cc.World.Time.DeltaTime;
            var right = cameraT.Right;
            right.Y = 0f;
            var flat = right.Length() > 1e-5f ? Vector3.Normalize(right) : Vector3.Zero;
            var v = (cameraT.Forward * inputY + flat * inputX) * SpeedFactor;
            var cap = (level - SurfaceLock - camY) / MathF.Max(dt, 0.0001f);
            if (v.Y > cap) v.Y = cap;
            cc.Move(v * dt);
            return true;
        }
    }
}
