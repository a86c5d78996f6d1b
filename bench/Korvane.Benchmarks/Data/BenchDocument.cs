using System.Globalization;
using Korvane.Data;

namespace Korvane.Benchmarks.Data;

/// <summary>A generated application data document of realistic shape and size.</summary>
internal static class BenchDocument
{
    public static AppData Create(int targets, int augmentations)
    {
        var data = new AppData { name = "Benchmark", id = "bench", revision = 12 };
        data.settings!.name = "Benchmark";
        data.settings.overrides.Add(new OverrideDefinition { actionName = "show_message", eventName = "on_startup", targetName = "welcome" });

        for (var t = 0; t < 50; t++)
        {
            var template = new TemplateDefinition { id = Id("tp", t), name = Id("Template ", t) };
            var oride = new OverrideDefinition { actionName = "set_ui_text", eventName = "on_enabled", targetName = "Label", propertyValue = "Hello" };
            oride.parameters.Add(new ExposedParameterData { id = Id("p", t), name = "property_value", label = "Text" });
            template.overrides.Add(oride);
            template.contentInstances.Add(new BundleInstance { referenceId = Id("b", t) });
            data.templates.Add(template);
        }

        for (var b = 0; b < 200; b++)
        {
            data.bundles.Add(new BundleDefinition
            {
                id = Id("b", b),
                name = Id("Package ", b),
                androidFile = new FileDefinition(Id("packages/android/b", b) + ".kvpkg") { fileVersion = b % 7, fileSize = 1_000_000 + b, hash = Hash(b) },
                iosFile = new FileDefinition(Id("packages/ios/b", b) + ".kvpkg") { fileVersion = b % 7, fileSize = 1_000_000 + b, hash = Hash(b + 1) },
                downloadTimeout = 8.5f,
            });
        }

        for (var a = 0; a < augmentations; a++)
        {
            var augmentation = new AugmentationDefinition
            {
                id = Id("a", a),
                name = Id("Augmentation ", a),
                description = "An augmentation shown on its target, with a template and a package.",
                placedScale = 0.25f + (a % 10 / 10f),
                imageFile = new FileDefinition(Id("images/a", a) + ".jpg") { fileVersion = 1, fileSize = 40_000 + a, hash = Hash(a) },
            };
            var instance = new TemplateInstance { referenceId = Id("tp", a % 50) };
            instance.parameters.Add(new ExposedParameterInstance { parameterId = Id("p", a % 50), parameterValue = Id("Text of ", a) });
            augmentation.contentInstances.Add(instance);
            augmentation.contentInstances.Add(new BundleInstance { referenceId = Id("b", a % 200) });
            augmentation.overrides.Add(new OverrideDefinition { actionName = "send_analytics_event", eventName = "on_enabled", targetName = "shown", propertyValue = Id("a", a) });
            data.augmentations.Add(augmentation);
        }

        const int perSet = 500;
        for (var s = 0; s * perSet < targets; s++)
        {
            var set = new CollectionDefinition
            {
                id = Id("c", s),
                name = Id("Target set ", s),
                datasetFile = new FileDefinition(Id("datasets/c", s) + ".xml") { fileVersion = 3, hash = Hash(s) },
            };
            for (var t = s * perSet; t < Math.Min(targets, (s + 1) * perSet); t++)
            {
                var target = new TargetDefinition
                {
                    id = Id("t", t),
                    name = Id("Target ", t),
                    sizeX = 0.21f,
                    sizeY = 0.297f,
                    imageFile = new FileDefinition(Id("targets/t", t) + ".jpg") { fileVersion = 2, fileSize = 120_000 + t, hash = Hash(t) },
                };
                target.overrides.Add(new OverrideDefinition { actionName = "attach_augmentation", eventName = "on_tracking_found", targetName = Id("a", t % augmentations) });
                set.targets.Add(target);
            }

            data.collections.Add(set);
        }

        for (var f = 0; f < 500; f++)
        {
            data.files.Add(new FileDefinition(Id("files/f", f) + ".mp4") { id = Id("f", f), fileVersion = 1, fileSize = 5_000_000 + f, hash = Hash(f) });
        }

        for (var m = 0; m < 20; m++)
        {
            data.messages.Add(new MessageDefinition(Id("Title ", m), "A message for the user.", "OK", null) { id = Id("m", m) });
            data.links.Add(new LinkDefinition(Id("https://example.invalid/page", m), Id("Link ", m), null, m % 2 == 0) { id = Id("l", m) });
        }

        return data;
    }

    private static string Id(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    private static string Hash(int n) => (n * 2654435761u).ToString("x8", CultureInfo.InvariantCulture) + "0f3c9a7d1e5b2c4a";
}
