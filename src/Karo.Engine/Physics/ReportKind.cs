/*
 * Tells apart contact, trigger and joint-break reports; only contacts have a stay kind.
 */
namespace Karo.Engine.Physics;

internal enum ReportKind
{
    ContactBegin,
    ContactStay,
    ContactEnd,
    TriggerEnter,
    TriggerExit,
    JointBreak,
}
