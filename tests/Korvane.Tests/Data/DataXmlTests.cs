/*
 * Exercises DataXml, which turns the data model into XML text or file bytes and back, with
 * DataJson dumps as the yardstick when two object graphs must be equal. A test either builds
 * objects, writes them and inspects or rereads the text, or feeds hand-written XML to the reader
 * and checks the value and diagnostics. An error leaves the result without a value, while a
 * warning lets reading go on with a default or the declared class. The Read helper at the end
 * fails on errors but lets warnings pass, so tests about diagnostics call DataXml.Read themselves.
 */
using System.Text;
using Korvane.Data;
using Korvane.Data.Xml;

namespace Korvane.Tests.Data;

public class DataXmlTests
{
    /// <summary>
    /// Yields 0 to 39, so forty generated documents run as separate cases and a failure names the
    /// seed that caused it.
    /// </summary>
    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            seeds.Add(seed);
        }

        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Reading_writing_and_reading_again_gives_the_same_dump(int seed)
    {
        // The comparison starts from the first reading, not from the sample: null strings are left
        // out on writing and come back as defaults, so the sample need not equal what is read.
        // After that, a further round must change nothing.
        var document = DataXml.ToText(DataSamples.Random(seed));
        var first = Read(document);
        // GetString keeps the byte order mark that ToFileBytes puts in front, so this reading also
        // requires a leading U+FEFF to be accepted, besides the tab-indented UTF-8 form.
        var second = Read(Encoding.UTF8.GetString(DataXml.ToFileBytes(first)));

        // The dump shows null members that the XML omits, so it catches differences the text
        // comparison below cannot see.
        Assert.Equal(DataJson.ToJson(first), DataJson.ToJson(second));
        Assert.Equal(DataXml.ToText(first), DataXml.ToText(second));
    }

    [Fact]
    public void A_string_without_value_is_not_written_so_it_reads_back_at_its_default()
    {
        // A missing attribute leaves whatever the new object started with. EventName starts as
        // on_loaded, so null comes back as on_loaded, while ActionName starts as null and stays
        // null.
        var read = DataXml.Read<OverrideDefinition>(DataXml.ToText(new OverrideDefinition { EventName = null, ActionName = null })).Value!;
        // ImageFile is an object with a non-null default, so the same rule brings back an instance
        // where null was written.
        var scene = DataXml.Read<SceneDefinition>(DataXml.ToText(new SceneDefinition { ImageFile = null })).Value!;

        Assert.Equal("on_loaded", read.EventName);
        Assert.Null(read.ActionName);
        Assert.NotNull(scene.ImageFile);
    }

    [Fact]
    public void The_rich_sample_round_trips_and_keeps_absent_apart_from_empty()
    {
        var original = DataSamples.Rich();
        var read = Read(DataXml.ToText(original));

        Assert.Equal(DataJson.ToJson(original), DataJson.ToJson(read));
        // An empty string is written as an empty value and a null one is omitted; that difference
        // in the text is what lets the two come back apart on the same target.
        Assert.Equal(string.Empty, read.Collections[0].Targets[1].WhiteBalanceSettings);
        Assert.Null(read.Collections[0].Targets[1].EncodingSettings);
        Assert.Equal("Body\nline two", read.Messages[0].Description);
        // A target's name is written as an attribute, where the quote, the ampersand and the
        // opening angle bracket must be escaped on writing and restored on reading.
        Assert.Equal("Target \"one\" & <two>", read.Collections[0].Targets[0].Name);
    }

    [Fact]
    public void An_empty_root_reads_every_default()
    {
        // Nothing stands below the root, not even a settings element, yet Settings must be a
        // complete object and the lists must be empty rather than null.
        var data = Read("<AppData />");

        Assert.Equal(DataJson.ToJson(new AppSettings()), DataJson.ToJson(data.Settings));
        // These literals pin the defaults themselves. The dump comparison above would still pass
        // if a default changed, because both sides would change together.
        Assert.Equal(30, data.Settings!.TargetFrameRate);
        Assert.Equal(-1, data.Settings.SleepTimeout);
        Assert.Equal("Dont Record", data.Settings.ScreenshotTagToHide);
        Assert.True(data.Settings.PlacementModeAutomatic);
        Assert.Empty(data.Scenes);
        Assert.Empty(data.Collections);
        Assert.Empty(data.Augmentations);
        Assert.Empty(data.Templates);
        Assert.Empty(data.Bundles);
        Assert.Empty(data.Files);
        Assert.Empty(data.Messages);
        Assert.Empty(data.Links);
    }

    [Fact]
    public void Settings_with_only_min_version_keep_every_other_default()
    {
        // The one attribute present has to be laid over the defaults instead of replacing them, so
        // the expected object is a new one with MinAppVersion alone changed.
        var data = Read("<AppData><settings min_version=\"2.3\" /></AppData>");

        var expected = new AppSettings { MinAppVersion = "2.3" };
        Assert.Equal(DataJson.ToJson(expected), DataJson.ToJson(data.Settings));
    }

    [Fact]
    public void Written_settings_carry_every_number_and_flag_and_leave_out_absent_strings()
    {
        // One string is null and the other empty: the first must vanish from the text, the second
        // must appear as an empty attribute.
        var settings = new AppSettings { AnalyticsId = null, AlbumName = string.Empty };
        var text = DataXml.ToText(settings, "settings");

        var map = DataSchemaNames.AttributesOf("AppSettings");
        // The map pairs XML attribute names with their kinds. Numbers and flags are written even
        // at their default; strings are passed over here because a null one is rightly absent.
        foreach (var (xml, kind) in map)
        {
            if (kind != "string")
            {
                Assert.Contains($" {xml}=\"", text, StringComparison.Ordinal);
            }
        }

        Assert.DoesNotContain("analytics_id", text, StringComparison.Ordinal);
        // The leading space makes the search match a whole attribute name; without it, album_name
        // would be found as well and the check would fail.
        Assert.DoesNotContain(" name=", text, StringComparison.Ordinal);
        Assert.Contains("album_name=\"\"", text, StringComparison.Ordinal);
        Assert.Contains("placement_mode_amutomatic=\"true\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Items of the templates list use the element name augmentation, so the class has to come from
    /// the enclosing list. IsType demands the exact class, so an AugmentationDefinition in its
    /// place would fail.
    /// </summary>
    [Fact]
    public void A_template_keeps_its_class_although_its_element_is_named_augmentation()
    {
        var data = new AppData();
        data.Templates.Add(new TemplateDefinition { Id = "tp" });
        var text = DataXml.ToText(data);

        Assert.Contains("<templates>\n    <augmentation id=\"tp\"", text, StringComparison.Ordinal);
        Assert.IsType<TemplateDefinition>(Assert.Single(Read(text).Templates));
    }

    /// <summary>
    /// Without xsi:type the item gets the list's declared class, LoadableDefinition. With it, the
    /// part after any prefix names the class: q1 is not declared in the document, yet
    /// q1:BundleInstance still yields a BundleInstance.
    /// </summary>
    [Theory]
    [InlineData("", typeof(LoadableDefinition))]
    [InlineData(" xsi:type=\"AugmentationInstance\"", typeof(AugmentationInstance))]
    [InlineData(" xsi:type=\"TemplateDefinition\"", typeof(TemplateDefinition))]
    [InlineData(" xsi:type=\"CollectionInstance\"", typeof(CollectionInstance))]
    [InlineData(" xsi:type=\"q1:BundleInstance\"", typeof(BundleInstance))]
    public void The_type_attribute_selects_the_class_of_a_group_item(string typeAttribute, Type expected)
    {
        var text = $"""<AppData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance"><augmentations><augmentation id="a"><content{typeAttribute} id="c" /></augmentation></augmentations></AppData>""";

        var item = Assert.Single(Read(text).Augmentations[0].ContentInstances);
        Assert.IsType(expected, item);
        Assert.Equal("c", item.Id);
    }

    /// <summary>
    /// The list takes instances as well as definitions. The empty diagnostics matter here, because
    /// a refused type would also produce an item, only of the declared class and with a warning.
    /// </summary>
    [Theory]
    [InlineData("TemplateInstance", typeof(TemplateInstance))]
    [InlineData("FileInstance", typeof(FileInstance))]
    [InlineData("AugmentationDefinition", typeof(AugmentationDefinition))]
    public void Target_content_accepts_every_content_class(string type, Type expected)
    {
        var text = $"""<AppData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance"><collections><collection><target id="t"><content xsi:type="{type}" /></target></collection></collections></AppData>""";

        var result = DataXml.Read<AppData>(text);
        Assert.Empty(result.Diagnostics);
        Assert.IsType(expected, Assert.Single(result.Value!.Collections[0].Targets[0].TemporaryContent));
    }

    /// <summary>
    /// There are two ways to miss: FileDefinition is a class of the model that this list does not
    /// take, and NoSuchClass names nothing. Both end in one warning, and the item is kept as a
    /// ContentDefinition rather than dropped.
    /// </summary>
    [Theory]
    [InlineData("FileDefinition", "read as ContentDefinition")]
    [InlineData("NoSuchClass", "read as ContentDefinition")]
    public void A_type_that_does_not_fit_is_a_warning_and_reads_as_the_declared_class(string type, string message)
    {
        var text = $"""<AppData xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance"><collections><collection><target><content xsi:type="{type}" id="x" /></target></collection></collections></AppData>""";

        var result = DataXml.Read<AppData>(text);
        var warning = Assert.Single(result.Diagnostics);
        Assert.False(warning.IsError);
        Assert.Contains(message, warning.Message, StringComparison.Ordinal);
        // Comparing the exact type rules out a subclass of ContentDefinition, which would mean
        // that the unsuitable type had been accepted after all.
        Assert.Equal(typeof(ContentDefinition), Assert.Single(result.Value!.Collections[0].Targets[0].TemporaryContent).GetType());
    }

    /// <summary>
    /// The override element carries only action_name, so EventName comes from the default of a new
    /// OverrideDefinition.
    /// </summary>
    [Fact]
    public void An_override_without_execution_time_triggers_on_loaded()
    {
        var data = Read("<AppData><scenes><scene><override action_name=\"enable_loadable\" /></scene></scenes></AppData>");

        Assert.Equal("on_loaded", data.Scenes[0].Overrides[0].EventName);
    }

    /// <summary>
    /// A new object brings its own Id, which stays when the element has no id attribute. Two such
    /// links must differ, so the GUID is made per object and not once per reading.
    /// </summary>
    [Fact]
    public void A_link_or_message_without_id_keeps_a_fresh_guid()
    {
        var data = Read("<AppData><messages><message title=\"t\" /></messages><links><link url=\"u\" /><link url=\"v\" /></links></AppData>");

        // Lower-case hexadecimal in groups of 8-4-4-4-12 is the form Guid.ToString gives by
        // default.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", data.Messages[0].Id);
        Assert.NotEqual(data.Links[0].Id, data.Links[1].Id);
    }

    [Fact]
    public void Unknown_attributes_and_elements_are_warnings_with_their_position_and_reading_goes_on()
    {
        // Positions count from 1 and point at the name, not at the bracket. On the third line,
        // four spaces and the start of the scene tag put colour at column 19; the bracket of extra
        // is at 32, so its name is at 33.
        var text = "<AppData>\n  <scenes>\n    <scene id=\"s\" colour=\"red\"><extra><deep /></extra></scene>\n  </scenes>\n  <futures />\n</AppData>";

        var result = DataXml.Read<AppData>(text);

        Assert.False(result.HasErrors);
        Assert.Equal("s", result.Value!.Scenes[0].Id);
        // The diagnostics come in document order. The deep element yields none of its own, because
        // an unknown element is skipped together with its content.
        Assert.Collection(
            result.Diagnostics,
            d => Assert.Equal((3, 19, false), (d.Line, d.Column, d.IsError)),
            d => Assert.Equal((3, 33, false), (d.Line, d.Column, d.IsError)),
            d => Assert.Equal((5, 4, false), (d.Line, d.Column, d.IsError)));
    }

    /// <summary>
    /// The cases are a fraction for an int, a number above the int maximum of 2147483647, two words
    /// that are not XML Schema booleans (True fails on its capital), a decimal comma, and a word
    /// inside a text element instead of an attribute.
    /// </summary>
    [Theory]
    [InlineData("<AppData revision=\"1.5\" />", "int")]
    [InlineData("<AppData revision=\"99999999999\" />", "int")]
    [InlineData("<AppData><settings use_webview=\"yes\" /></AppData>", "bool")]
    [InlineData("<AppData><settings use_webview=\"True\" /></AppData>", "bool")]
    [InlineData("<AppData><settings instructions_timeout=\"1,5\" /></AppData>", "float")]
    [InlineData("<AppData><bundles><bundle><download_timeout>soon</download_timeout></bundle></bundles></AppData>", "float")]
    public void A_value_of_the_wrong_type_is_an_error_and_the_document_is_refused(string text, string kind)
    {
        var result = DataXml.Read<AppData>(text);

        Assert.True(result.HasErrors);
        // One bad value withholds the whole typed result, not just the field concerned, but the
        // result still carries its Document.
        Assert.Null(result.Value);
        Assert.NotNull(result.Document);
        var error = Assert.Single(result.Diagnostics);
        Assert.Contains($"valid {kind}", error.Message, StringComparison.Ordinal);
        Assert.Equal(1, error.Line);
    }

    /// <summary>
    /// Lengths just below, at and just above 64 would expose a reader that cuts or splits values at
    /// that size; 5000 does the same for larger limits.
    /// </summary>
    [Theory]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(5000)]
    public void Long_values_read_whole_whatever_their_length(int length)
    {
        // The value has exactly length characters, with a z at the end so that a lost tail shows.
        // The delay below has length spaces before 2.5, and must still parse because white space
        // around a number is dropped.
        var action = new string('a', length - 1) + "z";
        var text = $"<OverrideDefinition action_name=\"{action}\" delay=\"{new string(' ', length)}2.5\" one_time=\"true\" />";

        var read = DataXml.Read<OverrideDefinition>(text);

        Assert.Empty(read.Diagnostics);
        Assert.Equal((action, 2.5f, true), (read.Value!.ActionName, read.Value.Delay, read.Value.OneTime));
    }

    [Fact]
    public void A_long_faulty_number_is_reported_cut_short()
    {
        var error = Assert.Single(DataXml.Read<AppData>($"<AppData revision=\"{new string('9', 100)}\" />").Diagnostics);

        // Of the hundred nines, forty are quoted and a single ellipsis character follows, so a
        // huge value does not flood the message.
        Assert.Equal($"\"{new string('9', 40)}…\" is not a valid int for \"revision\".", error.Message);
    }

    /// <summary>
    /// XML Schema allows true, false, 1 and 0. Surrounding white space is dropped first, which is
    /// why the padded 1 counts as true.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData(" 1 ", true)]
    [InlineData("false", false)]
    [InlineData("0", false)]
    public void Booleans_read_in_their_xml_schema_forms(string text, bool expected)
    {
        Assert.Equal(expected, Read($"<AppData><settings use_webview=\"{text}\" /></AppData>").Settings!.UseWebView);
    }

    /// <summary>
    /// The text is the shortest that parses back to the same float, so 0.3f gives 0.3 and not the
    /// digits it would show when widened to double. The decimal point does not depend on the
    /// culture, and infinities take the XML Schema forms INF and -INF.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "0.3")]
    [InlineData(1e-7f, "1E-07")]
    [InlineData(-0.05f, "-0.05")]
    [InlineData(123456.79f, "123456.79")]
    [InlineData(float.PositiveInfinity, "INF")]
    [InlineData(float.NegativeInfinity, "-INF")]
    public void Floats_are_written_in_the_shortest_invariant_form_that_reads_back(float value, string expected)
    {
        var text = DataXml.ToText(new TargetDefinition { SizeX = value });

        Assert.Contains($"target_width=\"{expected}\"", text, StringComparison.Ordinal);
        // Equality is exact, with no tolerance, since the short form must restore the very same
        // value.
        Assert.Equal(value, DataXml.Read<TargetDefinition>(text).Value!.SizeX);
    }

    [Fact]
    public void The_file_form_is_utf8_with_a_byte_order_mark_tabs_and_both_schema_namespaces()
    {
        var data = new AppData { Name = "n" };
        // With ImageFile null the scene has no child elements and closes itself, so the whole
        // element can be checked as one line below.
        data.Scenes.Add(new SceneDefinition { Id = "s", ImageFile = null });
        var bytes = DataXml.ToFileBytes(data);

        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Decoding starts after the three mark bytes; otherwise the text would begin with U+FEFF
        // and the ordinal StartsWith would fail.
        var text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        Assert.StartsWith(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<AppData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\" name=\"n\" revision=\"0\">\n\t<settings ",
            text,
            StringComparison.Ordinal);
        // Values at their default, such as revision 0 or an empty description, are written, while
        // the scene's unset name is not. An empty list still gets its element, as collections
        // shows.
        Assert.Contains("\n\t<scenes>\n\t\t<scene id=\"s\" revision=\"0\" load_on_startup=\"false\" enable_on_startup=\"false\" description=\"\" group=\"\" show_in_trovary=\"false\" />\n\t</scenes>\n\t<collections />", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A .NET string is UTF-16, and the declaration says so. Anyone saving to disk as UTF-8 needs
    /// ToFileBytes, since this text would carry the wrong encoding name.
    /// </summary>
    [Fact]
    public void The_text_form_names_utf16_and_indents_two_spaces()
    {
        var text = DataXml.ToText(new AppData());

        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n<AppData ", text, StringComparison.Ordinal);
        Assert.Contains("\n  <settings ", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Fields_are_written_base_class_first_attributes_before_elements()
    {
        var target = new TargetDefinition { Name = "n", Id = "i" };
        target.Overrides.Add(new OverrideDefinition());
        target.TemporaryContent.Add(new ReferenceDefinition());
        var text = DataXml.ToText(target, "target");

        // Collects, in document order, attribute names (after a space, before an equals sign) and
        // element names (after an opening bracket). Namespace declarations such as xmlns:xsi do
        // not match because of their colon.
        var names = System.Text.RegularExpressions.Regex.Matches(text, "(?<= )[a-z_]+(?==)|(?<=<)[a-z_]+").Select(m => m.Value).ToList();
        Assert.Equal(
            ["target", "name", "id", "revision", "load_on_startup", "enable_on_startup", "grace_period", "position_smoothing", "position_damping",
             "rotation_damping", "require_device_tracking", "vumark_target", "show_in_trovary", "tracking_lost_behaviour", "target_width",
             "target_height", "override"],
            names.Skip(2).Take(17));
        // Child elements are compared by where they first occur: override, then image_file, then
        // content.
        Assert.True(text.IndexOf("<override", StringComparison.Ordinal) < text.IndexOf("<image_file", StringComparison.Ordinal));
        Assert.True(text.IndexOf("<image_file", StringComparison.Ordinal) < text.IndexOf("<content", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fields are found by name, so size may stand before file_path. The white space around 2.5 in
    /// the element text is dropped before it is parsed.
    /// </summary>
    [Fact]
    public void Attributes_and_elements_read_in_any_order()
    {
        var text = "<BundleDefinition><download_timeout> 2.5 </download_timeout><android_file size=\"9\" file_path=\"p\" /><platform_version>3</platform_version></BundleDefinition>";

        var bundle = DataXml.Read<BundleDefinition>(text).Value!;

        Assert.Equal((2.5f, "p", 9, "3"), (bundle.DownloadTimeout, bundle.AndroidFile!.FilePath, bundle.AndroidFile.FileSize, bundle.PlatformVersion));
    }

    /// <summary>
    /// White space is treated as all or nothing: three spaces alone give an empty string, but those
    /// around 2.0 are kept. Text on both sides of a comment is joined, and CDATA content is
    /// appended as it stands.
    /// </summary>
    [Theory]
    [InlineData("<platform_version>   </platform_version>", "")]
    [InlineData("<platform_version> 2.0 </platform_version>", " 2.0 ")]
    [InlineData("<platform_version>a<!-- note -->b<![CDATA[<c>]]></platform_version>", "ab<c>")]
    [InlineData("<platform_version />", "")]
    public void A_text_element_keeps_its_text_but_white_space_alone_reads_as_empty(string element, string expected)
    {
        Assert.Equal(expected, DataXml.Read<BundleDefinition>($"<BundleDefinition>{element}</BundleDefinition>").Value!.PlatformVersion);
    }

    [Fact]
    public void A_transaction_log_round_trips_with_its_typed_definitions()
    {
        var log = new TransactionLog { AppName = "app", Date = "2024-05-06T07:08:09+02:00" };
        var transaction = new Transaction { Date = log.Date, User = "me" };
        transaction.Entries.Add(new TransactionEntry { ToDefinition = new TargetDefinition { Id = "t" } });
        // The first entry has only a new state, this one has both. A frame rate of 1 differs from
        // the default 30, so a swapped or lost side would show in the dump.
        transaction.Entries.Add(new TransactionEntry { FromDefinition = new AppSettings(), ToDefinition = new AppSettings { TargetFrameRate = 1 } });
        log.Transactions.Add(transaction);

        var text = DataXml.ToText(log);
        var read = DataXml.Read<TransactionLog>(text);

        // No root name was passed to ToText, so the class name serves as the root element.
        Assert.Contains("<TransactionLog ", text, StringComparison.Ordinal);
        // The type attribute is what lets the reader choose a class for a definition in an entry;
        // the next test shows what happens without it.
        Assert.Contains("<to_definition xsi:type=\"TargetDefinition\"", text, StringComparison.Ordinal);
        Assert.Empty(read.Diagnostics);
        Assert.Equal(DataJson.ToJson(log), DataJson.ToJson(read.Value));
    }

    /// <summary>
    /// Unlike a target's content, an abstract declared class offers nothing to fall back on. The
    /// member therefore stays null, and as this is only a warning the rest of the log is still
    /// returned.
    /// </summary>
    [Fact]
    public void An_abstract_definition_without_a_type_is_skipped_with_a_warning()
    {
        var result = DataXml.Read<TransactionLog>("<TransactionLog><transaction><entry><from_definition id=\"x\" /></entry></transaction></TransactionLog>");

        Assert.False(result.HasErrors);
        Assert.Null(result.Value!.Transactions[0].Entries[0].FromDefinition);
        Assert.Contains("abstract", Assert.Single(result.Diagnostics).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reading IsDirty has effects: for a removed definition, or one with a dirty part, it can
    /// raise Revision. Both situations are set up here, so a writer that touched the property would
    /// turn a 0 below into 1.
    /// </summary>
    [Fact]
    public void Writing_and_dumping_never_read_the_dirty_state_so_revisions_stay()
    {
        var data = DataSamples.Rich();
        data.Collections[0].IsRemoved = true;
        data.Augmentations[0].Overrides.Add(new OverrideDefinition { IsRemoved = true });

        _ = DataXml.ToText(data);
        _ = DataXml.ToFileBytes(data);
        _ = DataJson.ToJson(data);

        Assert.Equal(0, data.Collections[0].Revision);
        Assert.Equal(0, data.Collections[0].Targets[0].Revision);
        Assert.Equal(0, data.Augmentations[0].Revision);
    }

    [Fact]
    public void The_dump_names_every_field_by_its_name_in_code()
    {
        // The dump uses member names in camel case, not the XML names: SizeX appears as sizeX,
        // although its XML attribute is target_width.
        var json = System.Text.Json.JsonDocument.Parse(DataJson.ToJson(DataSamples.Rich())).RootElement;

        Assert.Equal(60, json.GetProperty("settings").GetProperty("targetFrameRate").GetInt32());
        Assert.Equal(0.21f, json.GetProperty("collections")[0].GetProperty("targets")[0].GetProperty("sizeX").GetSingle());
        Assert.Equal("TemplateInstance", json.GetProperty("augmentations")[0].GetProperty("contentInstances")[0].GetProperty("$type").GetString());
        // GetProperty throws when a name is missing, so this also shows that a null member is
        // dumped as JSON null and not left out.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, json.GetProperty("collections")[0].GetProperty("targets")[1].GetProperty("encodingSettings").ValueKind);
    }

    /// <summary>
    /// Fails the calling test on an error and puts the diagnostics into the failure message.
    /// Warnings pass unnoticed, so a test that depends on their absence must check Diagnostics
    /// itself.
    /// </summary>
    private static AppData Read(string text)
    {
        var result = DataXml.Read<AppData>(text);
        Assert.False(result.HasErrors, string.Join("\n", result.Diagnostics));
        return result.Value!;
    }
}
