namespace Tossfield.Engine;

/// <summary>Something the physics world numbers in the order it joined, so lists of some of them keep that order.</summary>
internal interface IRegistrationOrdered
{
    long RegistrationOrder { get; }
}
