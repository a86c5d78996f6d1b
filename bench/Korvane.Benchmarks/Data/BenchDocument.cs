/*
 * Builds an application data document in memory from two sizes, the number of targets and of
 * augmentations; the other lists have fixed lengths. Entries refer to each other by ids made of a
 * prefix and an index: targets name augmentations, which name templates and packages, with the
 * index wrapped by a remainder so that each reference hits an existing entry. Nothing is random,
 * so equal arguments give equal content.
 */
using System.Globalization;
using Korvane.Data;

namespace Korvane.Benchmarks.Data;

/// <summary>A generated application data document of realistic shape and size.</summary>
internal static class BenchDocument
{
    /// <summary>
    /// With targets above zero, augmentations must be above zero too, because target indexes are
    /// divided by it; zero there throws DivideByZeroException. Zero targets simply gives no sets.
    /// </summary>
    public static AppData Create(int targets, int augmentations)
    {
        var data = new AppData { Name = "Benchmark", Id = "bench", Revision = 12 };
        data.Settings!.Name = "Benchmark";
        data.Settings.Overrides.Add(new OverrideDefinition { ActionName = "show_message", EventName = "on_startup", TargetName = "welcome" });

        for (var t = 0; t < 50; t++)
        {
            var template = new TemplateDefinition { Id = Id("tp", t), Name = Id("Template ", t) };
            var oride = new OverrideDefinition { ActionName = "set_ui_text", EventName = "on_enabled", TargetName = "Label", PropertyValue = "Hello" };
            // The parameter shares its index with the template, and the augmentations below rely
            // on that to supply a value for the right one.
            oride.Parameters.Add(new ExposedParameterData { Id = Id("p", t), Name = "property_value", Label = "Text" });
            template.Overrides.Add(oride);
            template.ContentInstances.Add(new BundleInstance { ReferenceId = Id("b", t) });
            data.Templates.Add(template);
        }

        for (var b = 0; b < 200; b++)
        {
            // Versions run from 0 to 6. The second file hashes b + 1, so the two files of one
            // package differ, though package 3's second hash equals package 4's first.
            data.Bundles.Add(new BundleDefinition
            {
                Id = Id("b", b),
                Name = Id("Package ", b),
                AndroidFile = new FileDefinition(Id("packages/android/b", b) + ".kvpkg") { FileVersion = b % 7, FileSize = 1_000_000 + b, Hash = Hash(b) },
                IosFile = new FileDefinition(Id("packages/ios/b", b) + ".kvpkg") { FileVersion = b % 7, FileSize = 1_000_000 + b, Hash = Hash(b + 1) },
                DownloadTimeout = 8.5f,
            });
        }

        for (var a = 0; a < augmentations; a++)
        {
            var augmentation = new AugmentationDefinition
            {
                Id = Id("a", a),
                Name = Id("Augmentation ", a),
                Description = "An augmentation shown on its target, with a template and a package.",
                PlacedScale = 0.25f + (a % 10 / 10f),
                ImageFile = new FileDefinition(Id("images/a", a) + ".jpg") { FileVersion = 1, FileSize = 40_000 + a, Hash = Hash(a) },
            };
            // Template and parameter wrap at 50 and the package at 200, matching the loop limits
            // above. Augmentation 253 uses tp3 with p3 and package b53. Raise or lower a limit
            // there and the remainder here must follow.
            var instance = new TemplateInstance { ReferenceId = Id("tp", a % 50) };
            instance.Parameters.Add(new ExposedParameterInstance { ParameterId = Id("p", a % 50), ParameterValue = Id("Text of ", a) });
            augmentation.ContentInstances.Add(instance);
            augmentation.ContentInstances.Add(new BundleInstance { ReferenceId = Id("b", a % 200) });
            augmentation.Overrides.Add(new OverrideDefinition { ActionName = "send_analytics_event", EventName = "on_enabled", TargetName = "shown", PropertyValue = Id("a", a) });
            data.Augmentations.Add(augmentation);
        }

        const int PerSet = 500;
        // Cuts the targets into sets of 500, the last one taking what is left: 1200 targets give
        // sets of 500, 500 and 200, and exactly 500 give one set, with no empty one after it.
        for (var s = 0; s * PerSet < targets; s++)
        {
            var set = new CollectionDefinition
            {
                Id = Id("c", s),
                Name = Id("Target set ", s),
                DatasetFile = new FileDefinition(Id("datasets/c", s) + ".xml") { FileVersion = 3, Hash = Hash(s) },
            };
            for (var t = s * PerSet; t < Math.Min(targets, (s + 1) * PerSet); t++)
            {
                var target = new TargetDefinition
                {
                    Id = Id("t", t),
                    Name = Id("Target ", t),
                    SizeX = 0.21f,
                    SizeY = 0.297f,
                    ImageFile = new FileDefinition(Id("targets/t", t) + ".jpg") { FileVersion = 2, FileSize = 120_000 + t, Hash = Hash(t) },
                };
                // Targets take the augmentations in turn: with 100 of them, target 250 attaches
                // a50. With fewer targets than augmentations, the later augmentations are attached
                // by no target.
                target.Overrides.Add(new OverrideDefinition { ActionName = "attach_augmentation", EventName = "on_tracking_found", TargetName = Id("a", t % augmentations) });
                set.Targets.Add(target);
            }

            data.Collections.Add(set);
        }

        // The entries from here on stand alone: nothing built above refers to their ids.
        for (var f = 0; f < 500; f++)
        {
            data.Files.Add(new FileDefinition(Id("files/f", f) + ".mp4") { Id = Id("f", f), FileVersion = 1, FileSize = 5_000_000 + f, Hash = Hash(f) });
        }

        for (var m = 0; m < 20; m++)
        {
            data.Messages.Add(new MessageDefinition(Id("Title ", m), "A message for the user.", "OK", null) { Id = Id("m", m) });
            data.Links.Add(new LinkDefinition(Id("https://example.invalid/page", m), Id("Link ", m), null, m % 2 == 0) { Id = Id("l", m) });
        }

        return data;
    }

    /// <summary>
    /// Definitions and references both build their ids here, so they match exactly, and the
    /// invariant culture keeps the text the same on every machine.
    /// </summary>
    private static string Id(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Made from the index alone, not from any file's content. An int times a uint is computed as a
    /// long, so the product does not wrap, and x8 sets a least width: 1 gives the eight digits
    /// 9e3779b1 and 2 the nine digits 13c6ef362, each before the fixed ending. The length therefore
    /// varies, while different indexes give different text.
    /// </summary>
    private static string Hash(int n) => (n * 2654435761u).ToString("x8", CultureInfo.InvariantCulture) + "0f3c9a7d1e5b2c4a";
}
