using System.Numerics;

namespace Karo;

public sealed partial class AIPath
{
    /// <summary>A point on a path: world position, unit direction of travel (or zero), overtaking room (m) and speed limit (m/s).</summary>
    public struct RoutePoint
    {
        public Vector3 Position;
        public Vector3 Direction;
        public float OvertakeZoneLeft;
        public float OvertakeZoneRight;
        public float SpeedLimit;

        public RoutePoint(Vector3 position, Vector3 direction, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit)
        {
            Position = position;
            Direction = direction;
            OvertakeZoneLeft = overtakeZoneLeft;
            OvertakeZoneRight = overtakeZoneRight;
            SpeedLimit = speedLimit;
        }
    }
}
