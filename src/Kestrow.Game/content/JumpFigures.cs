using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Content;

/// <summary>
/// How a character's body moves through the air, stepped exactly as the physics steps it: gravity
/// is added to the velocity, then the body moves. The reachability check and the bot settings use
/// the figures of the weakest character, so what they promise every character can do.
/// </summary>
public sealed record JumpFigures
{
    /// <summary>Upward speed of a jump.</summary>
    public required float jumpForce { get; init; }
    /// <summary>Walking speed in units per second.</summary>
    public required float runSpeed { get; init; }
    /// <summary>Downward acceleration of the body (world gravity times the body's scale), positive.</summary>
    public required float gravity { get; init; }
    public required float bodyHalfWidth { get; init; }
    /// <summary>Bottom and top of the body's collider above its feet.</summary>
    public required float bodyBottom { get; init; }
    public required float bodyTop { get; init; }
    /// <summary>How far past a ledge's corner the feet may be and still count as standing (the ground probe's reach).</summary>
    public required float standReach { get; init; }
    public required Vector2 padTrigger { get; init; }
    public float step { get; init; } = new AppTime().FixedDeltaTime;

    /// <summary>
    /// The figures of the weakest of <paramref name="characters"/>: the lowest jump and the slowest
    /// run, with the body and probe of the shared character template.
    /// </summary>
    public static JumpFigures Weakest(IEnumerable<CharacterData> characters, PlayerTemplate body, JumpPadSettings pads)
    {
        var list = characters.ToList();
        return new JumpFigures
        {
            jumpForce = list.Count == 0 ? 0 : list.Min(c => c.jumpForce),
            // Speeds are written in tenths of a unit per second.
            runSpeed = list.Count == 0 ? 0 : list.Min(c => c.moveSpeed) / 10f,
            gravity = -new PhysicsSettings().Gravity.Y * body.gravityScale,
            bodyHalfWidth = body.colliderSize.X / 2f,
            bodyBottom = body.colliderOffset.Y - body.colliderSize.Y / 2f,
            bodyTop = body.colliderOffset.Y + body.colliderSize.Y / 2f,
            standReach = body.groundCheckerRadius * 0.9f,
            padTrigger = pads.triggerSize,
        };
    }

    /// <summary>Highest rise of the feet above the take-off height for an upward speed of <paramref name="speed"/>.</summary>
    public float RiseOf(float speed)
    {
        float y = 0f, v = speed, top = 0f;
        while (v > 0f)
        {
            v -= gravity * step;
            y += v * step;
            top = MathF.Max(top, y);
        }
        return top;
    }

    /// <summary>How high a jump lifts the feet.</summary>
    public float JumpHeight => RiseOf(jumpForce);

    /// <summary>How far a running jump carries before the feet are back at the take-off height.</summary>
    public float JumpDistance
    {
        get
        {
            if (gravity <= 0f) return float.PositiveInfinity;
            float y = 0f, v = jumpForce;
            int steps = 0;
            do
            {
                v -= gravity * step;
                y += v * step;
                steps++;
            } while (y > 0f && steps < 100000);
            return steps * step * runSpeed;
        }
    }
}
