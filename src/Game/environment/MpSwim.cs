using Velkoran.Engine;

/// <summary>The water surface of the current scene; negative infinity while the scene has no water.</summary>
public class UnderwaterEffect : Component
{
    public static float Level = float.NegativeInfinity;
    public float waterLevel = 7.5f;
}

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
        /// True when the call moved the player as a swimmer. Without water in the scene, or without a capsule or a
        /// camera, the player is not swimming and its own ground move runs.
        /// </summary>
        public static bool TryMove(CharacterController? cc, Transform? cameraT, float inputX, float inputY)
        {
            _ = inputX; _ = inputY;
            if (float.IsNegativeInfinity(UnderwaterEffect.Level) || cc == null || cameraT == null)
            {
                swimming = false;
                return false;
            }
            // The swim move comes with the water work; until then water does not carry the player.
            return false;
        }
    }
}
