/*
 * Tests a material as a store of named, typed properties with shader keywords, a render queue and
 * a version number. A value is written under one kind and read back through the same or a related
 * getter, which shows which kinds convert and which fall back to a default. Other tests check that
 * the shortcut properties share storage with the named ones, that a copy can change without
 * affecting its source, and that changes show up in the version.
 */
using System.Numerics;

namespace Korvane.Engine.Tests;

public class MaterialTests
{
    /// <summary>
    /// Numbers convert to each other, and so do colours and vectors, but not across the two groups.
    /// The Has methods follow the same rule, while GetPropertyKind reports the kind that was
    /// stored.
    /// </summary>
    [Fact]
    public void Numbers_read_as_float_or_int_and_vectors_as_vector_or_colour()
    {
        var m = new Material("m");
        m.SetFloat("_Glossiness", 2.75f);
        m.SetInt("_Mode", 3);
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetVector("_Clip", new Vector4(1f, 2f, 3f, 4f));

        // The fraction is dropped rather than rounded: 2.75 reads as 2, not 3.
        Assert.Equal(2, m.GetInt("_Glossiness"));
        Assert.Equal(3f, m.GetFloat("_Mode"));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_Tint"));
        Assert.Equal(new Color(1f, 2f, 3f, 4f), m.GetColor("_Clip"));
        Assert.True(m.HasFloat("_Mode") && m.HasInt("_Glossiness") && m.HasColor("_Clip") && m.HasVector("_Tint"));
        Assert.False(m.HasTexture("_Tint") || m.HasFloat("_Tint") || m.HasMatrix("_Mode"));
        Assert.Equal(MaterialPropertyKind.Int, m.GetPropertyKind("_Mode"));
    }

    /// <summary>
    /// A mismatch and a missing name both yield a default instead of an exception. A missing matrix
    /// reads as identity, not as zeros.
    /// </summary>
    [Fact]
    public void Properties_of_another_kind_or_never_set_read_as_defaults()
    {
        var m = new Material();
        m.SetTexture("_MainTex", new Texture2D(1, 1));

        Assert.Equal(0f, m.GetFloat("_MainTex"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Missing"));
        Assert.Null(m.GetTexture("_Missing"));
        Assert.Equal(Matrix4x4.Identity, m.GetMatrix("_Missing"));
        Assert.False(m.HasProperty("_Missing"));
        Assert.Null(m.GetPropertyKind("_Missing"));
    }

    /// <summary>
    /// A name holds one value at a time, so storing a matrix removes the float instead of keeping
    /// both.
    /// </summary>
    [Fact]
    public void Setting_a_name_again_replaces_its_kind()
    {
        var m = new Material();
        m.SetFloat("_X", 1f);
        var matrix = Matrix4x4.CreateTranslation(1f, 2f, 3f);
        m.SetMatrix("_X", matrix);

        Assert.False(m.HasFloat("_X"));
        Assert.Equal(matrix, m.GetMatrix("_X"));
    }

    [Fact]
    public void Convenience_properties_use_the_conventional_names()
    {
        var m = new Material();
        // White is the answer before any colour is set, unlike GetVector, which gives zero for a
        // missing name.
        Assert.Equal(Color.White, m.Color);

        var texture = new Texture2D(2, 2);
        m.MainTexture = texture;
        m.Color = Color.Red;

        Assert.Same(texture, m.GetTexture("_MainTex"));
        Assert.Equal(Color.Red, m.GetColor("_Color"));
    }

    /// <summary>
    /// Scale occupies X and Y of the "_ST" vector and offset Z and W. Each setter must keep the
    /// other half: the offset is written first and has to survive the scale. An unset scale reads
    /// as one, although a missing vector reads as zero.
    /// </summary>
    [Fact]
    public void Texture_offset_and_scale_live_in_the_st_vector()
    {
        var m = new Material();
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));

        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0.5f));
        m.SetTextureScale("_MainTex", new Vector2(2f, 3f));

        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0.5f), m.GetVector("_MainTex_ST"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_MainTex"));
    }

    /// <summary>
    /// Enabling twice lists the keyword once, disabling one that was never on does nothing, and
    /// names are case-sensitive.
    /// </summary>
    [Fact]
    public void Keywords_enable_and_disable()
    {
        var m = new Material();
        m.EnableKeyword("_CLIP_X_ON");
        m.EnableKeyword("_CLIP_X_ON");
        m.SetKeyword("_CLIP_Y_ON", true);
        m.DisableKeyword("_CLIP_Y_ON");
        m.DisableKeyword("_NEVER_ON");

        Assert.True(m.IsKeywordEnabled("_CLIP_X_ON"));
        Assert.False(m.IsKeywordEnabled("_CLIP_Y_ON"));
        Assert.False(m.IsKeywordEnabled("_clip_x_on"));
        Assert.Equal(["_CLIP_X_ON"], m.Keywords);
    }

    /// <summary>
    /// The queue is clamped to 0..5000, and values above 2500 count as transparent. The rows 2500
    /// and 2501 pin that boundary, while -5 and 9000 exercise the two clamps.
    /// </summary>
    [Theory]
    [InlineData(RenderQueue.Geometry, RenderQueue.Geometry, false)]
    [InlineData(RenderQueue.AlphaTest, RenderQueue.AlphaTest, false)]
    [InlineData(2500, 2500, false)]
    [InlineData(2501, 2501, true)]
    [InlineData(RenderQueue.Transparent, RenderQueue.Transparent, true)]
    [InlineData(-5, 0, false)]
    [InlineData(9000, 5000, true)]
    public void Render_queue_is_clamped_and_decides_transparency(int set, int expected, bool transparent)
    {
        var m = new Material { RenderQueue = set };
        Assert.Equal(expected, m.RenderQueue);
        Assert.Equal(transparent, m.IsTransparent);
    }

    /// <summary>
    /// Values and keywords are duplicated, so editing the copy leaves the source alone. The texture
    /// is shared: both materials refer to the same object.
    /// </summary>
    [Fact]
    public void Copies_carry_everything_and_change_independently()
    {
        var texture = new Texture2D(1, 1);
        var source = new Material("wood", "Custom/Wood") { RenderQueue = 2450, MainTexture = texture };
        source.SetFloat("_F", 1f);
        source.EnableKeyword("K");

        var copy = new Material(source);
        copy.SetFloat("_F", 2f);
        copy.DisableKeyword("K");

        Assert.Equal(("wood", "Custom/Wood", 2450), (copy.Name, copy.ShaderName, copy.RenderQueue));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(1f, source.GetFloat("_F"));
        Assert.True(source.IsKeywordEnabled("K"));
    }

    [Fact]
    public void Changes_bump_the_version()
    {
        var m = new Material();
        // Only inequality is checked, so code that watches the version should compare for
        // difference and not rely on a step size.
        var before = m.Version;
        m.SetFloat("_F", 1f);
        var afterSet = m.Version;
        m.EnableKeyword("K");

        Assert.True(before != afterSet && afterSet != m.Version);
    }
}
