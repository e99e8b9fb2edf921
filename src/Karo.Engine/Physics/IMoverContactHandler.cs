namespace Karo.Engine.Physics;

/// <summary>Implemented by behaviours on a <see cref="CharacterMover"/>'s object to hear of each contact of a move.</summary>
public interface IMoverContactHandler
{
    void OnMoverContact(in MoverContact contact);
}
