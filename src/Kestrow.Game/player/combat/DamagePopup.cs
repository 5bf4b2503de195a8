using System.Globalization;

namespace Kestrow;

/// <summary>The number that pops up where a character is hit, drawn with digit sprites; it rises and then hides.</summary>
public sealed class DamagePopup : Component
{
    public string damageText = "";
    /// <summary>Half-ranges of the random displacement.</summary>
    public Vec2 randomPos;
    /// <summary>Sprites of the digits 0 to 9.</summary>
    public Sprite?[] digits = new Sprite?[10];
    /// <summary>How far the number rises over <see cref="lifetime"/>, in world units.</summary>
    public float rise;
    public float lifetime = 0.8f;
    /// <summary>One renderer per digit place, made by the template.</summary>
    public readonly List<SpriteRenderer> places = new();

    private float age;

    public void Set(int damage)
    {
        damageText = damage.ToString(CultureInfo.InvariantCulture);
        ShowText();
        var r = App.Random;
        Transform.Position += new Vec3(r.Range(-randomPos.X, randomPos.X), r.Range(-randomPos.Y, randomPos.Y), 0f);
        age = 0f;
    }

    private void ShowText()
    {
        // Only the digits are drawn; the renderers sit centred on the popup.
        int count = 0;
        foreach (var ch in damageText) if (ch is >= '0' and <= '9') count++;
        count = Math.Min(count, places.Count);
        float width = 0f;
        for (int i = 0, k = 0; i < damageText.Length && k < count; i++)
        {
            char ch = damageText[i];
            if (ch is < '0' or > '9') continue;
            var sprite = digits[ch - '0'];
            var place = places[k++];
            float w = sprite?.WorldSize.X ?? 0f;
            place.Sprite = sprite;
            place.Transform.LocalPosition = new Vec3(width + w * 0.5f, 0f, 0f);
            width += w;
        }
        for (int k = 0; k < places.Count; k++)
        {
            places[k].Enabled = k < count;
            if (k < count) places[k].Transform.LocalPosition -= new Vec3(width * 0.5f, 0f, 0f);
        }
    }

    protected override void OnEnable() => age = 0f;

    protected override void OnUpdate()
    {
        float dt = App.Time.DeltaTime;
        if (lifetime > 0f && age < lifetime) Transform.Position += new Vec3(0f, rise * dt / lifetime, 0f);
        age += dt;
        if (lifetime > 0f && age >= lifetime) Disable();
    }

    /// <summary>Returns the popup to its pool.</summary>
    public void Disable() => Object.SetActive(false);
}
