using Korvane.Data;

namespace Korvane.Tests.Data;

/// <summary>Documents for the tests: one hand-made with every kind of item, and random ones from a seed.</summary>
internal static class DataSamples
{
    public static AppData Rich()
    {
        var data = new AppData { name = "Sample", id = "app", revision = 7 };
        data.settings!.name = "Sample settings";
        data.settings.targetFrameRate = 60;
        data.settings.instructionsTimeout = 2.25f;
        data.settings.overrides.Add(new OverrideDefinition { actionName = "show_message", eventName = "on_startup", targetName = "welcome" });

        var image = new FileDefinition("scenes/one.png") { fileVersion = 3, fileSize = 1024, hash = "abc", fileDate = "2024-01-01", fileAuthor = "studio" };
        data.scenes.Add(new SceneDefinition { id = "s1", name = "Scene one", group = "g", showInTrovary = true, imageFile = image, loadOnStartup = true });

        var set = new CollectionDefinition { id = "c1", name = "Set", collectionType = "cloud", datasetFile = new FileDefinition("sets/c1.xml") { fileVersion = 2 } };
        var target = new TargetDefinition
        {
            id = "t1",
            name = "Target \"one\" & <two>",
            sizeX = 0.21f,
            sizeY = 0.297f,
            gracePeriod = 1.5f,
            trackingDamping = 0.1f,
            encodingSettings = "{\"cells\":[1,2]}",
            trackingLostBehaviour = "extend",
            isVuMark = true,
        };
        target.overrides.Add(new OverrideDefinition { actionName = "attach_augmentation", eventName = "on_tracking_found", targetName = "a1", oneTime = true, delay = 0.5f });
        set.targets.Add(target);
        set.targets.Add(new TargetDefinition { id = "t2", whiteBalanceSettings = string.Empty });
        data.collections.Add(set);

        var template = new TemplateDefinition { id = "tp1", name = "Template" };
        var exposed = new OverrideDefinition { actionName = "set_ui_text", eventName = "on_enabled", targetName = "Label", propertyValue = "Hello" };
        exposed.parameters.Add(new ExposedParameterData { id = "p1", name = "property_value", label = "Text", type = "string" });
        template.overrides.Add(exposed);
        template.contentInstances.Add(new BundleInstance { referenceId = "b1" });
        data.templates.Add(template);

        var augmentation = new AugmentationDefinition { id = "a1", name = "Augmentation", minimumAge = 13, placedScale = 0.75f, centerOffset = "(0, 1, 2)", unloadOnDisable = true };
        var instance = new TemplateInstance { referenceId = "tp1" };
        instance.parameters.Add(new ExposedParameterInstance { parameterId = "p1", parameterValue = "Bonjour" });
        augmentation.contentInstances.Add(instance);
        augmentation.contentInstances.Add(new FileInstance { referenceId = "f1" });
        augmentation.contentInstances.Add(new LoadableDefinition { id = "plain" });
        data.augmentations.Add(augmentation);

        data.bundles.Add(new BundleDefinition { id = "b1", platformVersion = "2.0.1", downloadTimeout = 12.5f, androidFile = new FileDefinition("packages/b1.kvpkg") { fileVersion = 4 } });
        data.files.Add(new FileDefinition("files/f1.mp4") { id = "f1", includeInBuild = true });
        data.messages.Add(new MessageDefinition("Title", "Body\nline two", "Yes", null, "OnYes", null) { id = "m1" });
        data.links.Add(new LinkDefinition("https://example.invalid/page?q=1", "Link", null, true) { id = "l1" });
        return data;
    }

    /// <summary>A random document of every class with random values, for round trips.</summary>
    public static AppData Random(int seed)
    {
        var random = new Random(seed);
        var data = new AppData { name = Text(random), id = Text(random), revision = random.Next(-5, 100) };
        data.settings!.targetFrameRate = random.Next();
        data.settings.placementRaycastOffset = Float(random);
        data.settings.albumName = Text(random);
        data.settings.overrides.AddRange(Overrides(random));
        for (var i = random.Next(3); i > 0; i--)
        {
            data.scenes.Add(new SceneDefinition { id = Text(random), description = Text(random), imageFile = random.Next(3) == 0 ? null : File(random) });
        }

        for (var i = random.Next(3); i > 0; i--)
        {
            var set = new CollectionDefinition { id = Text(random), showInTrovary = random.Next(2) == 0, datasetFile = File(random) };
            for (var j = random.Next(4); j > 0; j--)
            {
                var target = new TargetDefinition { id = Text(random), sizeX = Float(random), sizeY = Float(random), encodingSettings = Text(random) };
                target.overrides.AddRange(Overrides(random));
                target.temporaryContent.AddRange(Content(random, 0).OfType<ContentDefinition>());
                set.targets.Add(target);
            }

            data.collections.Add(set);
        }

        for (var i = random.Next(4); i > 0; i--)
        {
            var augmentation = new AugmentationDefinition { id = Text(random), verticalThreshold = Float(random), showName = random.Next(2) == 0, contentBoundsSize = Text(random) };
            augmentation.overrides.AddRange(Overrides(random));
            augmentation.contentInstances.AddRange(Content(random, 0));
            data.augmentations.Add(augmentation);
        }

        for (var i = random.Next(3); i > 0; i--)
        {
            var template = new TemplateDefinition { id = Text(random) };
            template.contentInstances.AddRange(Content(random, 0));
            data.templates.Add(template);
        }

        data.bundles.Add(new BundleDefinition { id = Text(random), platformVersion = Text(random), downloadTimeout = Float(random), iosFile = File(random) });
        data.files.Add(File(random));
        data.messages.Add(new MessageDefinition(Text(random), Text(random), Text(random), Text(random)));
        data.links.Add(new LinkDefinition(Text(random), Text(random), Text(random), random.Next(2) == 0));
        return data;
    }

    private static List<LoadableDefinition> Content(Random random, int depth)
    {
        var list = new List<LoadableDefinition>();
        for (var i = random.Next(4); i > 0; i--)
        {
            LoadableDefinition item = random.Next(9) switch
            {
                0 => new AugmentationInstance { referenceId = Text(random) },
                1 => new TemplateInstance { referenceId = Text(random) },
                2 => new BundleInstance { referenceId = Text(random), referenceType = Text(random) },
                3 => new FileInstance { referenceId = Text(random) },
                4 => new CollectionInstance { referenceId = Text(random) },
                5 => new BundleDefinition { id = Text(random) },
                6 when depth < 2 => Group(random, depth),
                7 => new ReferenceDefinition { referenceId = Text(random) },
                _ => new ContentDefinition { id = Text(random), enableOnStartup = true },
            };
            if (item is ReferenceDefinition reference)
            {
                for (var j = random.Next(3); j > 0; j--)
                {
                    reference.parameters.Add(new ExposedParameterInstance { parameterId = Text(random), parameterValue = Text(random) });
                }
            }

            list.Add(item);
        }

        return list;
    }

    private static TemplateDefinition Group(Random random, int depth)
    {
        var group = new TemplateDefinition { id = Text(random) };
        group.contentInstances.AddRange(Content(random, depth + 1));
        return group;
    }

    private static List<OverrideDefinition> Overrides(Random random)
    {
        var list = new List<OverrideDefinition>();
        for (var i = random.Next(3); i > 0; i--)
        {
            var oride = new OverrideDefinition { actionName = Text(random), eventName = Text(random), delay = Float(random), propertyValue = Text(random) };
            for (var j = random.Next(3); j > 0; j--)
            {
                oride.parameters.Add(new ExposedParameterData { id = Text(random), property = Text(random), type = Text(random) });
            }

            list.Add(oride);
        }

        return list;
    }

    private static FileDefinition File(Random random) =>
        new(Text(random)) { fileVersion = random.Next(), fileSize = random.Next(int.MinValue, int.MaxValue), hash = Text(random), includeInBuild = random.Next(2) == 0 };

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
