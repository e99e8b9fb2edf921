using Karo.Engine.Physics;

namespace Karo.Engine.Replay;

/// <summary>The states of a scene's rigid bodies: read, hashed and put back (a replay's keyframes).</summary>
public static class BodyStates
{
    /// <summary>Every active rigid body of the runtime's scenes, in scene order (the same order in every run of a scene).</summary>
    public static RigidBody[] Of(Runtime runtime) => runtime.FindObjectsOfType<RigidBody>();

    /// <summary>The state hash of <paramref name="bodies"/>: their count and every body's pose and velocities to the bit.</summary>
    public static ulong Hash(IReadOnlyList<RigidBody> bodies)
    {
        var hash = new StateHash();
        hash.Add(bodies.Count);
        foreach (var body in bodies)
        {
            hash.Add(body);
        }

        return hash.Value;
    }

    public static BodyState[] Capture(IReadOnlyList<RigidBody> bodies)
    {
        var states = new BodyState[bodies.Count];
        for (int i = 0; i < states.Length; i++)
        {
            var b = bodies[i];
            states[i] = new BodyState(NameHash(b.SceneObject.Name), b.Position, b.Rotation, b.Velocity, b.AngularVelocity);
        }

        return states;
    }

    /// <summary>
    /// Puts each body back to its recorded state: the body at the same place in the list when its name matches, else
    /// the next one of that name. Bodies already in their state are left alone (setting a velocity wakes a body).
    /// </summary>
    /// <returns>How many bodies were moved, and how many states found no body.</returns>
    public static (int Moved, int Missing) Apply(IReadOnlyList<RigidBody> bodies, IReadOnlyList<BodyState> states)
    {
        var used = new bool[bodies.Count];
        int moved = 0, missing = 0;
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            int at = i < bodies.Count && !used[i] && NameHash(bodies[i].SceneObject.Name) == s.Name ? i : Find(bodies, used, s.Name);
            if (at < 0)
            {
                missing++;
                continue;
            }

            used[at] = true;
            var b = bodies[at];
            if (b.Position == s.Position && b.Rotation == s.Rotation && b.Velocity == s.Velocity && b.AngularVelocity == s.AngularVelocity)
            {
                continue;
            }

            b.Position = s.Position;
            b.Rotation = s.Rotation;
            if (!b.IsKinematic)
            {
                b.Velocity = s.Velocity;
                b.AngularVelocity = s.AngularVelocity;
            }

            moved++;
        }

        return (moved, missing);
    }

    /// <summary>FNV-1a of a name's characters: the same in every process, unlike a string's own hash code.</summary>
    public static uint NameHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }

        return h;
    }

    private static int Find(IReadOnlyList<RigidBody> bodies, bool[] used, uint name)
    {
        for (int j = 0; j < bodies.Count; j++)
        {
            if (!used[j] && NameHash(bodies[j].SceneObject.Name) == name)
            {
                return j;
            }
        }

        return -1;
    }
}
