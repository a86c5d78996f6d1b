/*
 * Generates a small garden as one binary glTF file, with its shapes computed from spheres, tubes
 * and boxes. Build registers the materials on a GlbWriter, then passes that writer to one method
 * per group of plants or objects, and finally serialises it. The groups refer to materials by
 * name, so a name used in a part must match one registered beforehand. Scattered details use fixed
 * seeds, which keeps the layout the same on each run. Heights start at y = 0, the ground.
 */
using System.Numerics;
using Korvane.Tools.Samples.Art;

namespace Korvane.Tools.Samples.Models;

/// <summary>
/// The garden package's plants: a tree in blossom ("Tree"), a bed of flowers ("Flowers"), two
/// toadstools, a picket fence and the signpost's post. The lawn and the signboard come from
/// <see cref="ShapesModel"/>, painted with the package's own pictures.
/// </summary>
internal static class GardenModel
{
    public static byte[] Build()
    {
        var glb = new GlbWriter("Garden");
        glb.Material("Bark", Colour("#8a5a34"));
        glb.Material("Leaves", Colour("#3ea64a"), roughness: 0.9f);
        glb.Material("Blossom", Colour("#ffe1ec"));
        glb.Material("Apple", Colour("#e63b2e"), roughness: 0.4f);
        glb.Material("Stem", Colour("#2c7a2f"));
        glb.Material("Heart", Colour("#ffd23f"));
        glb.Material("Cap", Colour("#d8342c"), roughness: 0.5f);
        glb.Material("Spots", Colour("#fff6e8"));
        glb.Material("Paint", Colour("#f4efe4"), roughness: 0.6f);
        glb.Material("Wood", Colour("#a8703f"));
        string[] petals = ["#ff5d73", "#ffd23f", "#b48cff", "#ffffff", "#ff9f43", "#5ec8ff", "#ff7eb6"];
        for (var i = 0; i < petals.Length; i++)
        {
            // Names count from 1, Petals1 to Petals7, and Flowers rebuilds them from the number of
            // colours it is given. Both places must keep the same pattern.
            glb.Material($"Petals{i + 1}", Colour(petals[i]), roughness: 0.6f);
        }

        Tree(glb);
        Flowers(glb, petals.Length);
        Toadstools(glb);
        Fence(glb);
        // A box is placed by its centre, so y = 0.085 with a height of 0.17 stands the post on the
        // ground.
        glb.Node("Post", position: new Vector3(0.16f, 0f, 0.12f), parts: (new MeshData().Box(new Vector3(0, 0.085f, 0), new Vector3(0.014f, 0.17f, 0.014f)), "Wood"));
        return glb.ToGlb();
    }

    private static void Tree(GlbWriter glb)
    {
        var tree = glb.Node("Tree", position: new Vector3(-0.17f, 0f, -0.16f));
        glb.Node("Trunk", tree, parts: (new MeshData().Tube(Vector3.Zero, 0.026f, 0.017f, 0.2f, 16), "Bark"));
        // Four overlapping spheres form one mesh part. The largest reaches down to 0.27 - 0.105 =
        // 0.165, below the trunk's top at 0.2, so no gap shows between trunk and crown.
        var crown = new MeshData()
            .Sphere(new Vector3(0, 0.27f, 0), new Vector3(0.105f), 24, 12)
            .Sphere(new Vector3(0.07f, 0.22f, 0.03f), new Vector3(0.08f), 20, 10)
            .Sphere(new Vector3(-0.07f, 0.23f, -0.02f), new Vector3(0.085f), 20, 10)
            .Sphere(new Vector3(0.01f, 0.2f, -0.07f), new Vector3(0.075f), 20, 10);
        glb.Node("Crown", tree, parts: (crown, "Leaves"));

        // Blossoms and apples sit just outside the crown's spheres.
        var random = new SampleRandom(601);
        var blossoms = new MeshData();
        var apples = new MeshData();
        for (var i = 0; i < 22; i++)
        {
            var a = random.Range(0, MathF.Tau);
            var up = random.Range(-0.4f, 0.9f);
            // The horizontal part has length 1 before normalising, so up sets the slope. Its range
            // of -0.4 to 0.9 puts the centres between about 0.206 and 0.329 high, leaving the
            // crown's underside bare.
            var direction = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            var at = new Vector3(0, 0.25f, 0) + (direction * 0.118f);
            // Indices 0, 5, 10, 15 and 20 become apples, the other 17 blossoms. Each kind gathers
            // in a single part, so it needs one node and one material.
            if (i % 5 == 0)
            {
                apples.Sphere(at, new Vector3(0.014f), 12, 6);
            }
            else
            {
                blossoms.Sphere(at, new Vector3(0.011f, 0.007f, 0.011f), 10, 5);
            }
        }

        glb.Node("Blossoms", tree, parts: (blossoms, "Blossom"));
        glb.Node("Apples", tree, parts: (apples, "Apple"));
    }

    private static void Flowers(GlbWriter glb, int colours)
    {
        var bed = glb.Node("Flowers", position: new Vector3(0.02f, 0f, 0.02f));
        var random = new SampleRandom(602);
        for (var i = 0; i < 11; i++)
        {
            // Each flower takes x, z and then height from the generator. Raising the flower count
            // therefore leaves the earlier flowers where they were, while another draw in the loop
            // would move them.
            var at = new Vector3(random.Range(-0.12f, 0.2f), 0f, random.Range(-0.08f, 0.2f));
            var height = random.Range(0.06f, 0.11f);
            // Stem, leaf, head and heart are built round the flower's own origin, and the node
            // carries the position, so a flower can be moved or turned about its foot. The
            // flattened sphere is the leaf, 45% of the way up.
            var stem = new MeshData()
                .Tube(Vector3.Zero, 0.005f, 0.004f, height, 8)
                .Sphere(new Vector3(0.011f, height * 0.45f, 0), new Vector3(0.016f, 0.004f, 0.008f), 10, 5);
            var head = new MeshData().Sphere(new Vector3(0, height, 0), new Vector3(0.032f, 0.013f, 0.032f), 16, 8);
            // The heart's top is at height + 0.017 and the head's at height + 0.013, so the heart
            // shows above the petals.
            var heart = new MeshData().Sphere(new Vector3(0, height + 0.01f, 0), new Vector3(0.011f, 0.007f, 0.011f), 10, 5);
            // The remainder cycles through the petal materials: with seven colours, flowers 1 to 7
            // use Petals1 to Petals7 and flowers 8 to 11 start again at Petals1.
            glb.Node($"Flower{i + 1}", bed, position: at, meshName: $"Flower{i + 1}", parts: [(stem, "Stem"), (head, $"Petals{(i % colours) + 1}"), (heart, "Heart")]);
        }
    }

    private static void Toadstools(GlbWriter glb)
    {
        var group = glb.Node("Toadstools", position: new Vector3(-0.08f, 0f, 0.17f));
        foreach (var (x, z, size) in new[] { (0f, 0f, 1f), (0.035f, 0.02f, 0.7f) })
        {
            // Unlike the flowers, each toadstool's x and z go into its vertices, so both nodes
            // have their origin at the group's.
            var stalk = new MeshData().Tube(new Vector3(x, 0, z), 0.008f * size, 0.006f * size, 0.03f * size, 10);
            var cap = new MeshData().Sphere(new Vector3(x, 0.03f * size, z), new Vector3(0.022f, 0.014f, 0.022f) * size, 16, 8);
            var spots = new MeshData();
            for (var i = 0; i < 5; i++)
            {
                var a = i * MathF.Tau / 5f;
                // Five spots, 72 degrees apart, are centred just under the cap's surface and break
                // through it. Every measure is multiplied by size, so the smaller toadstool keeps
                // the proportions.
                spots.Sphere(new Vector3(x + (MathF.Cos(a) * 0.012f * size), (0.03f + 0.01f) * size, z + (MathF.Sin(a) * 0.012f * size)), new Vector3(0.0035f * size), 8, 4);
            }

            glb.Node(size == 1f ? "Toadstool1" : "Toadstool2", group, meshName: size == 1f ? "Toadstool1" : "Toadstool2", parts: [(stalk, "Spots"), (cap, "Cap"), (spots, "Spots")]);
        }
    }

    private static void Fence(GlbWriter glb)
    {
        var fence = new MeshData();
        for (var i = 0; i < 9; i++)
        {
            // Picket centres run from x = -0.02 to 0.22, and half the height of 0.07 as the centre
            // puts their feet on the ground.
            fence.Box(new Vector3(-0.02f + (i * 0.03f), 0.035f, 0), new Vector3(0.012f, 0.07f, 0.006f));
        }

        // The rails span x = -0.035 to 0.235, slightly past the outer pickets. In depth they sink
        // 0.001 into the pickets' front, which avoids coinciding faces.
        fence.Box(new Vector3(0.1f, 0.05f, 0.004f), new Vector3(0.27f, 0.01f, 0.004f));
        fence.Box(new Vector3(0.1f, 0.022f, 0.004f), new Vector3(0.27f, 0.01f, 0.004f));
        glb.Node("Fence", position: new Vector3(0f, 0f, -0.24f), parts: (fence, "Paint"));
    }

    /// <summary>
    /// Channels are scaled from 0-255 to 0-1 and alpha is fixed at 1: "#ffd23f" gives about (1,
    /// 0.824, 0.247, 1).
    /// </summary>
    private static Vector4 Colour(string hex)
    {
        var c = Draw.Hex(hex);
        return new Vector4(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1f);
    }
}
