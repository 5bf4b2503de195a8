/*
 * Checks the copying of content records onto components from two sides, both fed by the rows of
 * Bindings. The first theory compares names only: a record's fields, less those the binder reports
 * for the row's components, less the names in the row's last column, must leave nothing. The
 * second fills a record with sample values, runs the binder on each component and compares the
 * results field by field. A field added to a listed record therefore has to be bound or named in
 * its row.
 */
using System.Numerics;
using System.Reflection;

namespace Kestrow.Content.Tests;

/// <summary>
/// Every field of a content record lands on the component built from it, either by name through the
/// binder or by the builder (names it resolves first, engine components, child objects).
/// </summary>
public class RecordBinderTests
{
    /// <summary>Record, the components it is bound to, and the fields the builders resolve themselves.</summary>
    public static TheoryData<Type, Type[], string[]> Bindings => new()
    {
        { typeof(WeaponData), [typeof(Weapon)], ["name", "role", "shoot", "dry", "hudIcon", "muzzleFlash", "shootPoint", "spriteRenderer"] },
        { typeof(ProjectileData), [typeof(Projectile)], ["name", "spriteObj", "trail"] },
        { typeof(ProjectileTrail), [typeof(SmokeTrail)], ["puff"] },
        { typeof(GrenadeData), [typeof(GrenadeController)], ["impactSound", "graphic", "colliderRadius", "bounciness", "mass"] },
        { typeof(MeleeWeaponData), [typeof(MeleeWeaponController)], ["animator", "weaponGraphic", "attackSFX", "offset"] },
        { typeof(EffectData), [typeof(AutoDestroy), typeof(AutoSpin)], ["name", "animation", "sound", "sortingOrder"] },
        { typeof(DamagePopupSettings), [typeof(DamagePopup)], ["digits"] },
        { typeof(PlayerTemplate), [typeof(MovementController), typeof(PlayerController)],
            ["hurtSFX", "throwGrenadeSFX", "invulnerabilityIndicator", "colliderSize", "colliderOffset", "weaponHandler", "grenadePoint", "mass", "gravityScale"] },
        { typeof(CameraSettings), [typeof(CameraController)], [] },
        { typeof(ControlsSettings), [typeof(ControlsManager)], ["moveStick", "shootStick", "keys"] },
        { typeof(JoystickSettings), [typeof(Joystick)], ["baseSprite", "knobSprite"] },
        { typeof(EmotePopupSettings), [typeof(EmotePopup)], ["emotes", "bubble", "open", "close"] },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Every_record_field_is_bound_or_resolved_by_its_builder(Type record, Type[] components, string[] byHand)
    {
        var fields = RecordBinder.Fields(record).Select(p => p.Name).ToHashSet();
        // Reaching one component of the row is enough, so an EffectData field may land on either
        // AutoDestroy or AutoSpin.
        var bound = components.SelectMany(c => RecordBinder.BoundFields(record, c)).ToHashSet();
        var lost = fields.Except(bound).Except(byHand).Order().ToList();
        Assert.True(lost.Count == 0, $"{record.Name} fields that reach no component: {string.Join(", ", lost)}");
        // Keeps the hand-written list exact in the other direction: a name that the binder now
        // handles, or that the record no longer has, fails here.
        var stale = byHand.Where(n => !fields.Contains(n) || bound.Contains(n)).ToList();
        Assert.True(stale.Count == 0, $"{record.Name} fields listed as resolved by hand but bound or gone: {string.Join(", ", stale)}");
    }

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Bound_fields_carry_the_records_values(Type record, Type[] components, string[] byHand)
    {
        // The theory needs this parameter because the rows of Bindings have three columns, but
        // only the name check uses it.
        _ = byHand;
        var r = Activator.CreateInstance(record, nonPublic: true)!;
        var fields = RecordBinder.Fields(record).ToList();
        // The index goes into the value, so two fields of one type cannot be swapped unnoticed:
        // ints at positions 0 and 3 become 1000 and 1003. Types that Sample does not know keep
        // what the constructor gave them.
        for (int i = 0; i < fields.Count; i++)
            if (Sample(fields[i].PropertyType, i) is { } v) fields[i].SetValue(r, v);
        // The record and component types are known only at run time, so the generic method has to
        // be closed through reflection.
        var bind = typeof(RecordBinder).GetMethod(nameof(RecordBinder.Bind))!;
        foreach (var type in components)
        {
            var c = Activator.CreateInstance(type)!;
            bind.MakeGenericMethod(record, type).Invoke(null, [r, c]);
            foreach (var name in RecordBinder.BoundFields(record, type))
            {
                // A record exposes properties and a component exposes public fields, hence the two
                // different lookups for one name.
                var want = record.GetProperty(name)!.GetValue(r);
                var got = type.GetField(name)!.GetValue(c);
                Assert.True(Equals(want, got), $"{type.Name}.{name} is {got}, the record says {want}");
            }
        }
    }

    /// <summary>A value unlike any default, different for each field.</summary>
    private static object? Sample(Type t, int i) =>
        t == typeof(int) ? 1000 + i
        : t == typeof(float) ? 0.5f + i
        : t == typeof(bool) ? true
        : t == typeof(string) ? "value " + i
        : t == typeof(Vector2) ? new Vector2(i + 0.25f, -i - 0.75f)
        : t == typeof(Vector3) ? new Vector3(i + 0.25f, -i, i * 2 + 1)
        : null;
}
