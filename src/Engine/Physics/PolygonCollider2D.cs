using System.Numerics;
using PoseStack.Engine.Rendering;

namespace PoseStack.Engine.Physics;

/// <summary>
/// A polygon collider: from the points given, or, with none given, shaped from the sprite of the
/// <see cref="SpriteRenderer"/> on its object (the outline of its pixels whose alpha is above
/// <see cref="AlphaThreshold"/>). Either way the shape is cut into convex pieces once, when the
/// collider first enters the world or its shape changes.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _pieces = [];
    private Vector2[]? _points;
    private byte _alphaThreshold = 127;
    private bool _piecesValid;

    /// <summary>Pixels with an alpha above this (0 to 255) count as solid when shaping from a sprite.</summary>
    public byte AlphaThreshold
    {
        get => _alphaThreshold;
        set
        {
            if (_alphaThreshold != value)
            {
                _alphaThreshold = value;
                Reshape();
            }
        }
    }

    /// <summary>How many convex pieces the shape has, in the object's local units before <see cref="Collider2D.Offset"/>.</summary>
    public int LocalPieceCount
    {
        get
        {
            EnsurePieces();
            return _pieces.Count;
        }
    }

    public ReadOnlySpan<Vector2> GetLocalPiece(int index)
    {
        EnsurePieces();
        return _pieces[index];
    }

    /// <summary>Sets the outline (a simple polygon in local units, either winding).</summary>
    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        _points = points.ToArray();
        Reshape();
    }

    /// <summary>Goes back to shaping from the object's sprite.</summary>
    public void ClearPoints()
    {
        _points = null;
        Reshape();
    }

    /// <summary>Builds the pieces again (after the sprite or its pixels changed).</summary>
    public void Reshape()
    {
        _piecesValid = false;
        ShapeChanged();
    }

    internal override void BuildShapes(ColliderBuilder builder, in Matrix3x2 toBody)
    {
        EnsurePieces();
        var offset = Matrix3x2.CreateTranslation(Offset) * toBody;
        for (var i = 0; i < _pieces.Count; i++)
        {
            builder.AddPolygon(_pieces[i], offset);
        }
    }

    private void EnsurePieces()
    {
        if (_piecesValid)
        {
            return;
        }

        _pieces.Clear();
        if (_points is not null)
        {
            ConvexPieces.Decompose(_points, _pieces);
        }
        else if (SceneObject.GetBehaviour<SpriteRenderer>()?.Sprite is { IsDestroyed: false } sprite)
        {
            SpriteOutline.BuildPieces(sprite, _alphaThreshold, _pieces);
        }

        _piecesValid = true;
    }
}
