namespace Tumbleroll.Engine;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> treats its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force in newtons, pushing during the next physics step only.</summary>
    Force,

    /// <summary>A change of momentum applied at once.</summary>
    Impulse,
}
