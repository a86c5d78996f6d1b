/*
 * Builds application data for tests in two ways: Rich sets fixed values by hand, and Random fills
 * a document from a seeded generator. The private helpers all draw from the one generator passed
 * to them, so a seed repeats its document only while the order of draws stays the same; adding or
 * moving a draw changes every value after it. Content and Group call each other to nest items,
 * with a depth that ends the recursion. Creating the document also makes it the shared
 * AppData.Instance, whichever method is used.
 */
using Korvane.Data;

namespace Korvane.Tests.Data;

/// <summary>Documents for the tests: one hand-made with every kind of item, and random ones from a seed.</summary>
internal static class DataSamples
{
    public static AppData Rich()
    {
        var data = new AppData { Name = "Sample", Id = "app", Revision = 7 };
        data.Settings!.Name = "Sample settings";
        data.Settings.TargetFrameRate = 60;
        data.Settings.InstructionsTimeout = 2.25f;
        data.Settings.Overrides.Add(new OverrideDefinition { ActionName = "show_message", EventName = "on_startup", TargetName = "welcome" });

        var image = new FileDefinition("scenes/one.png") { FileVersion = 3, FileSize = 1024, Hash = "abc", FileDate = "2024-01-01", FileAuthor = "studio" };
        data.Scenes.Add(new SceneDefinition { Id = "s1", Name = "Scene one", Group = "g", ShowInTrovary = true, ImageFile = image, LoadOnStartup = true });

        var set = new CollectionDefinition { Id = "c1", Name = "Set", CollectionType = "cloud", DatasetFile = new FileDefinition("sets/c1.xml") { FileVersion = 2 } };
        // The name holds quotes, an ampersand and angle brackets, and the encoding settings hold
        // JSON with quotes, so the document cannot be written correctly without escaping.
        var target = new TargetDefinition
        {
            Id = "t1",
            Name = "Target \"one\" & <two>",
            SizeX = 0.21f,
            SizeY = 0.297f,
            GracePeriod = 1.5f,
            TrackingDamping = 0.1f,
            EncodingSettings = "{\"cells\":[1,2]}",
            TrackingLostBehaviour = "extend",
            IsVuMark = true,
        };
        target.Overrides.Add(new OverrideDefinition { ActionName = "attach_augmentation", EventName = "on_tracking_found", TargetName = "a1", OneTime = true, Delay = 0.5f });
        set.Targets.Add(target);
        // The empty string is deliberate: together with the first target, which leaves this
        // setting alone, it lets a test see whether empty and unset are kept apart.
        set.Targets.Add(new TargetDefinition { Id = "t2", WhiteBalanceSettings = string.Empty });
        data.Collections.Add(set);

        var template = new TemplateDefinition { Id = "tp1", Name = "Template" };
        var exposed = new OverrideDefinition { ActionName = "set_ui_text", EventName = "on_enabled", TargetName = "Label", PropertyValue = "Hello" };
        // Exposes the override's property_value under the id "p1". The template instance in
        // augmentation "a1" refers to template "tp1" and gives "p1" the value "Bonjour", where the
        // template itself has "Hello".
        exposed.Parameters.Add(new ExposedParameterData { Id = "p1", Name = "property_value", Label = "Text", Type = "string" });
        template.Overrides.Add(exposed);
        template.ContentInstances.Add(new BundleInstance { ReferenceId = "b1" });
        data.Templates.Add(template);

        var augmentation = new AugmentationDefinition { Id = "a1", Name = "Augmentation", MinimumAge = 13, PlacedScale = 0.75f, CenterOffset = "(0, 1, 2)", UnloadOnDisable = true };
        var instance = new TemplateInstance { ReferenceId = "tp1" };
        instance.Parameters.Add(new ExposedParameterInstance { ParameterId = "p1", ParameterValue = "Bonjour" });
        augmentation.ContentInstances.Add(instance);
        augmentation.ContentInstances.Add(new FileInstance { ReferenceId = "f1" });
        // An item of the list's base type, next to instances of derived types, so that a reader or
        // writer has to handle the plain class as well.
        augmentation.ContentInstances.Add(new LoadableDefinition { Id = "plain" });
        data.Augmentations.Add(augmentation);

        // The target of the reference "b1" made in the template above, just as the file "f1" below
        // is the target of the augmentation's file reference; changing an id here breaks that
        // link.
        data.Bundles.Add(new BundleDefinition { Id = "b1", PlatformVersion = "2.0.1", DownloadTimeout = 12.5f, AndroidFile = new FileDefinition("packages/b1.kvpkg") { FileVersion = 4 } });
        data.Files.Add(new FileDefinition("files/f1.mp4") { Id = "f1", IncludeInBuild = true });
        data.Messages.Add(new MessageDefinition("Title", "Body\nline two", "Yes", null, "OnYes", null) { Id = "m1" });
        data.Links.Add(new LinkDefinition("https://example.invalid/page?q=1", "Link", null, true) { Id = "l1" });
        return data;
    }

    /// <summary>A random document of every class with random values, for round trips.</summary>
    public static AppData Random(int seed)
    {
        var random = new Random(seed);
        // Revision runs from -5 to 99, as the upper bound of Next is excluded, so negative numbers
        // are covered too.
        var data = new AppData { Name = Text(random), Id = Text(random), Revision = random.Next(-5, 100) };
        data.Settings!.TargetFrameRate = random.Next();
        data.Settings.PlacementRaycastOffset = Float(random);
        data.Settings.AlbumName = Text(random);
        data.Settings.Overrides.AddRange(Overrides(random));
        // The count is drawn once, when the loop starts, and gives 0, 1 or 2 items. An empty list
        // is therefore a normal result here and in the other loops of this kind.
        for (var i = random.Next(3); i > 0; i--)
        {
            // The image file is absent in one case out of three, which covers both a missing and a
            // present nested element.
            data.Scenes.Add(new SceneDefinition { Id = Text(random), Description = Text(random), ImageFile = random.Next(3) == 0 ? null : File(random) });
        }

        for (var i = random.Next(3); i > 0; i--)
        {
            var set = new CollectionDefinition { Id = Text(random), ShowInTrovary = random.Next(2) == 0, DatasetFile = File(random) };
            for (var j = random.Next(4); j > 0; j--)
            {
                var target = new TargetDefinition { Id = Text(random), SizeX = Float(random), SizeY = Float(random), EncodingSettings = Text(random) };
                target.Overrides.AddRange(Overrides(random));
                // OfType drops the drawn items that are not ContentDefinition, so fewer may be
                // added than were made. The dropped ones have still used up draws from the
                // generator.
                target.TemporaryContent.AddRange(Content(random, 0).OfType<ContentDefinition>());
                set.Targets.Add(target);
            }

            data.Collections.Add(set);
        }

        for (var i = random.Next(4); i > 0; i--)
        {
            var augmentation = new AugmentationDefinition { Id = Text(random), VerticalThreshold = Float(random), ShowName = random.Next(2) == 0, ContentBoundsSize = Text(random) };
            augmentation.Overrides.AddRange(Overrides(random));
            augmentation.ContentInstances.AddRange(Content(random, 0));
            data.Augmentations.Add(augmentation);
        }

        for (var i = random.Next(3); i > 0; i--)
        {
            var template = new TemplateDefinition { Id = Text(random) };
            template.ContentInstances.AddRange(Content(random, 0));
            data.Templates.Add(template);
        }

        // From here on one item of each kind is added without a random count, so these four lists
        // are never empty, whatever the seed.
        data.Bundles.Add(new BundleDefinition { Id = Text(random), PlatformVersion = Text(random), DownloadTimeout = Float(random), IosFile = File(random) });
        data.Files.Add(File(random));
        data.Messages.Add(new MessageDefinition(Text(random), Text(random), Text(random), Text(random)));
        data.Links.Add(new LinkDefinition(Text(random), Text(random), Text(random), random.Next(2) == 0));
        return data;
    }

    /// <summary>
    /// Makes 0 to 3 items of mixed types. Callers outside start at depth 0; Group passes depth + 1,
    /// and from depth 2 no further group is made, so groups nest at most two deep.
    /// </summary>
    private static List<LoadableDefinition> Content(Random random, int depth)
    {
        var list = new List<LoadableDefinition>();
        for (var i = random.Next(4); i > 0; i--)
        {
            // Nine equally likely numbers, 0 to 8. At depth 2 the guard on 6 fails and that number
            // falls to the last arm, so 6 and 8 both give a ContentDefinition there.
            LoadableDefinition item = random.Next(9) switch
            {
                0 => new AugmentationInstance { ReferenceId = Text(random) },
                1 => new TemplateInstance { ReferenceId = Text(random) },
                2 => new BundleInstance { ReferenceId = Text(random), ReferenceType = Text(random) },
                3 => new FileInstance { ReferenceId = Text(random) },
                4 => new CollectionInstance { ReferenceId = Text(random) },
                5 => new BundleDefinition { Id = Text(random) },
                6 when depth < 2 => Group(random, depth),
                7 => new ReferenceDefinition { ReferenceId = Text(random) },
                _ => new ContentDefinition { Id = Text(random), EnableOnStartup = true },
            };
            // Matches ReferenceDefinition and whatever derives from it, and gives the item 0 to 2
            // parameters; other items pass through unchanged.
            if (item is ReferenceDefinition reference)
            {
                for (var j = random.Next(3); j > 0; j--)
                {
                    reference.Parameters.Add(new ExposedParameterInstance { ParameterId = Text(random), ParameterValue = Text(random) });
                }
            }

            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// A template used as a container inside a content list. Its own content may be empty, so a
    /// group without children also occurs.
    /// </summary>
    private static TemplateDefinition Group(Random random, int depth)
    {
        var group = new TemplateDefinition { Id = Text(random) };
        group.ContentInstances.AddRange(Content(random, depth + 1));
        return group;
    }

    private static List<OverrideDefinition> Overrides(Random random)
    {
        var list = new List<OverrideDefinition>();
        for (var i = random.Next(3); i > 0; i--)
        {
            var oride = new OverrideDefinition { ActionName = Text(random), EventName = Text(random), Delay = Float(random), PropertyValue = Text(random) };
            for (var j = random.Next(3); j > 0; j--)
            {
                oride.Parameters.Add(new ExposedParameterData { Id = Text(random), Property = Text(random), Type = Text(random) });
            }

            list.Add(oride);
        }

        return list;
    }

    /// <summary>
    /// The size covers negative numbers as well, from int.MinValue up to one below int.MaxValue,
    /// whereas the version from Next() is never negative. The path comes from Text and so can be
    /// null or empty.
    /// </summary>
    private static FileDefinition File(Random random) =>
        new(Text(random)) { FileVersion = random.Next(), FileSize = random.Next(int.MinValue, int.MaxValue), Hash = Text(random), IncludeInBuild = random.Next(2) == 0 };

    /// <summary>Absent, empty, or text with characters that need escaping (including white space of every kind).</summary>
    private static string? Text(Random random) => random.Next(8) switch
    {
        0 => null,
        1 => string.Empty,
        2 => " \t lead and trail \r\n ",
        3 => "<&>\"'] ]]>",
        4 => "naïve – ünïcödé ✓ 𝄞",
        _ => "v" + random.Next(1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Six of the eight numbers give fixed values that are hard to carry through text: a fraction
    /// with no exact binary form, the largest and smallest positive floats, infinity and a value
    /// usually written with an exponent. The other two give an ordinary number from -500 to 500; a
    /// draw of 0.75, for instance, becomes 250.
    /// </summary>
    private static float Float(Random random) => random.Next(8) switch
    {
        0 => 0f,
        1 => -0.1f,
        2 => float.MaxValue,
        3 => float.Epsilon,
        4 => float.PositiveInfinity,
        5 => 1e-7f,
        _ => (float)(random.NextDouble() * 1000 - 500),
    };
}
