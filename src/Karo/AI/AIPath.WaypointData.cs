using System.Numerics;
using Karo.Engine;

namespace Karo;

public sealed partial class AIPath
{
    /// <summary>One designer-set waypoint: its scene object, the overtaking room to each side (m) and the speed limit (m/s).</summary>
    public struct WaypointData
    {
        public Transform? Point;
        public float OvertakeZoneLeft;
        public float OvertakeZoneRight;
        public float SpeedLimit;

        /// <summary>The speed a car should carry here on a racing line (m/s); 0 when the path gives none.</summary>
        public float RacingSpeed;

        public WaypointData(Transform? point, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit)
        {
            Point = point;
            OvertakeZoneLeft = overtakeZoneLeft;
            OvertakeZoneRight = overtakeZoneRight;
            SpeedLimit = speedLimit;
            RacingSpeed = 0f;
        }

        public WaypointData(Transform? point, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit, float racingSpeed)
            : this(point, overtakeZoneLeft, overtakeZoneRight, speedLimit)
        {
            RacingSpeed = racingSpeed;
        }

        /// <summary>World position of the waypoint's object; zero when it is missing.</summary>
        public readonly Vector3 position => Point is { } p && EngineObject.IsAlive(p) ? p.Position : Vector3.Zero;

        /// <summary>Local position of the waypoint's object; zero when it is missing.</summary>
        public readonly Vector3 localPosition => Point is { } p && EngineObject.IsAlive(p) ? p.LocalPosition : Vector3.Zero;
    }
}
