using System.Numerics;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>The points of one contact, read without copying them out of the report.</summary>
internal interface IContactPoints
{
    int Count { get; }

    Vector3 Point(int index);

    Vector3 Normal(int index);
}

internal readonly struct ReportContactPoints(ContactReport report) : IContactPoints
{
    public int Count => report.ContactCount;

    public Vector3 Point(int index) => report.Contacts[index].Point;

    public Vector3 Normal(int index) => report.Contacts[index].Normal;
}
