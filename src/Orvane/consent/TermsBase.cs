using System.Numerics;
using System.Text;
using Kite;

namespace Orvane.GDPR
{
    public enum TermsType
    {
        TermsOfUse = 0,
        PrivacyPolicy = 1,
        OpensourceLicense = 2,
    }

    /// <summary>
    /// What the document screens share: which document and title a kind of terms has in this country and
    /// language, and filling a scroll view's content with a document cut into blocks of 100 lines.
    /// </summary>
    public abstract class TermsBase : Component
    {
        /// <summary>Lines per text block: one text object holding a whole long document would be slow to lay out.</summary>
        public const int LinesPerBlock = 100;

        /// <summary>How a text block is made when there is no template to copy.</summary>
        [Serializable]
        public struct ContentTextInfo
        {
            public Font? font;
            public FontAsset? rich_Font;
            public int fontSize;
            public Color color;
            public float width;
        }

        /// <summary>
        /// The resource path of a document, or null without the consent settings. In GDPR and COPPA
        /// countries the privacy policy is the one rich document with links (<paramref name="useLink"/>)
        /// and the terms of use are the English ones whatever the language.
        /// </summary>
        public string? GetFilePath(TermsType type, out bool useLink)
        {
            useLink = false;
            var settings = Settings.instance;
            if (settings is null) return null;
            bool country = GDPRFlowUI.Is_COPPA_GDPR_Country();
            string path;
            switch (type)
            {
                case TermsType.OpensourceLicense:
                    path = settings.OpenSourceLicenseFileName;
                    break;
                case TermsType.PrivacyPolicy:
                    if (country)
                    {
                        Log.Info("Is COPPA GDPR Country.");
                        path = settings.PrivacyPolicyGDPRFileName;
                        useLink = true;
                    }
                    else
                    {
                        Log.Info("Is Not COPPA GDPR Country.");
                        path = Settings.GetCurrentLanguageTypePath(settings.PrivacyPolicyFileName);
                    }
                    break;
                case TermsType.TermsOfUse:
                    path = country
                        ? Settings.GetLanguageTypePath(settings.TermsOfUseFileName, Localization.LanguageType.en)
                        : Settings.GetCurrentLanguageTypePath(settings.TermsOfUseFileName);
                    break;
                default:
                    path = "";
                    break;
            }
            Log.Info("path = " + path);
            return path;
        }

        public string? GetFilePath(TermsType type) => GetFilePath(type, out _);

        public static int GetTitleStringNumber(TermsType type) => type switch
        {
            TermsType.TermsOfUse => 102,
            TermsType.PrivacyPolicy => 103,
            TermsType.OpensourceLicense => 118,
            _ => -1,
        };

        /// <summary>
        /// Removes the blocks: every direct child switched on (an inactive template kept inside stays), also
        /// while the viewer itself is hidden. They are switched off at once, so a layout rebuilt in this
        /// frame no longer counts them.
        /// </summary>
        public void ClearContent(UiRect? content)
        {
            if (!content.Present()) return;
            var kids = content.Children;
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var child = kids[i].SceneObject;
                if (!child.ActiveSelf) continue;
                child.SetActive(false);
                Objects.Destroy(child);
            }
        }

        /// <summary>
        /// Fills <paramref name="content"/> with the document's blocks, each a copy of <paramref name="textTemplate"/>,
        /// and lays it out at once. False, with an error line, when the document is missing or holds no text: a
        /// player must not be asked to agree to an empty box.
        /// </summary>
        public bool AddTextToContent(string? filePath, UiRect? content, SceneObject? textTemplate, bool useLink)
        {
            if (!content.Present() || !textTemplate.Present()) return false;
            if (Document(filePath) is not { } text) return false;
            foreach (var block in Blocks(text)) CreateText(block, content, textTemplate, useLink);
            Layout.RebuildNow(content);
            return true;
        }

        /// <summary>The same, with blocks made from scratch; the layout follows at its usual time.</summary>
        public bool AddTextToContent(string? filePath, UiRect? content, ContentTextInfo textInfo, bool useLink)
        {
            if (Document(filePath) is not { } text) return false;
            foreach (var block in Blocks(text)) CreateText(block, content, textInfo, useLink);
            return true;
        }

        /// <summary>The document's text, or null (with an error line) when it is missing or blank.</summary>
        private static string? Document(string? filePath)
        {
            if (string.IsNullOrEmpty(filePath))
            {
                Log.Error("A consent document has no file name in the settings; it cannot be shown.");
                return null;
            }
            var asset = Resources.LoadText(filePath);
            if (asset is null)
            {
                Log.Error($"Consent document '{filePath}' is missing; it cannot be shown or agreed to.");
                return null;
            }
            if (string.IsNullOrWhiteSpace(asset.Text))
            {
                Log.Error($"Consent document '{filePath}' is empty; it cannot be shown or agreed to.");
                return null;
            }
            return asset.Text;
        }

        /// <summary>
        /// The blocks of a document: 100 lines each, the last line of a full block without its line break;
        /// the last block is closed even when empty (a document of 200 lines gives a third, empty block).
        /// Line breaks may be LF, CR or CR LF.
        /// </summary>
        public static List<string> Blocks(string text)
        {
            var blocks = new List<string>();
            var block = new StringBuilder();
            int count = 0;
            using var reader = new StringReader(text);
            while (reader.ReadLine() is { } line)
            {
                block.Append(line);
                count++;
                if (count == LinesPerBlock)
                {
                    blocks.Add(block.ToString());
                    block.Clear();
                    count = 0;
                }
                else block.Append('\n');
            }
            blocks.Add(block.ToString());
            return blocks;
        }

        /// <summary>
        /// One block, a copy of the template. A template of the other text kind is converted in place first
        /// (and stays so): to rich text with links, or to plain text.
        /// </summary>
        public SceneObject? CreateText(string text, Transform parent, SceneObject textTemplate, bool useLink)
        {
            var rich = textTemplate.GetComponent<RichText>();
            var plain = textTemplate.GetComponent<UiText>();
            if (rich is null && plain is null) return null;
            var settings = Settings.instance;
            SceneObject copy;
            if (useLink)
            {
                if (rich is null)
                {
                    int size = plain!.FontSize;
                    var color = plain.Color;
                    Objects.DestroyImmediate(plain);
                    rich = textTemplate.AddComponent<RichText>();
                    rich.FontSize = size;
                    rich.Color = color;
                    rich.WordWrapping = true;
                    rich.Overflow = TextOverflowMode.Truncate;
                    ApplyRichSettings(rich, settings);
                    textTemplate.AddComponent<OpenHyperlinks>();
                }
                copy = Objects.Instantiate(textTemplate, parent);
                var copyText = copy.GetComponent<RichText>();
                if (copyText is not null) copyText.Text = text;
            }
            else
            {
                if (plain is null)
                {
                    int size = (int)rich!.FontSize;
                    var color = rich.Color;
                    var links = textTemplate.GetComponent<OpenHyperlinks>();
                    if (links is not null) Objects.DestroyImmediate(links);
                    Objects.DestroyImmediate(rich);
                    plain = textTemplate.AddComponent<UiText>();
                    plain.FontSize = size;
                    plain.Color = color;
                    plain.HorizontalOverflow = HorizontalOverflow.Wrap;
                    plain.VerticalOverflow = VerticalOverflow.Truncate;
                    if (settings?.font_Plain is { } font) plain.Font = font;
                }
                copy = Objects.Instantiate(textTemplate, parent);
                var copyText = copy.GetComponent<UiText>();
                if (copyText is not null) copyText.Text = text;
            }
            copy.SetActive(true);
            return copy;
        }

        /// <summary>One block made from scratch, anchored at the content's top left; its height follows the text.</summary>
        public SceneObject CreateText(string text, Transform? parent, ContentTextInfo info, bool useLink)
        {
            var o = SceneObject.CreateUi(useLink ? "Rich_Text" : "Text");
            if (useLink)
            {
                var rich = o.AddComponent<RichText>();
                rich.Font = info.rich_Font;
                rich.FontSize = info.fontSize;
                rich.Color = info.color;
                rich.WordWrapping = true;
                rich.Overflow = TextOverflowMode.Truncate;
                var settings = Settings.instance;
                if (settings is not null)
                {
                    if (settings.spriteAsset is { } sprites) rich.SpriteSheet = sprites;
                    if (settings.styleSheet is { } styles) rich.StyleSheet = styles;
                }
                o.AddComponent<OpenHyperlinks>();
                rich.Text = text;
            }
            else
            {
                var plain = o.AddComponent<UiText>();
                plain.Font = info.font;
                plain.FontSize = info.fontSize;
                plain.Color = info.color;
                plain.HorizontalOverflow = HorizontalOverflow.Wrap;
                plain.VerticalOverflow = VerticalOverflow.Truncate;
                plain.Text = text;
            }
            var fitter = o.AddComponent<SizeFitter>();
            fitter.Horizontal = FitMode.Unconstrained;
            fitter.Vertical = FitMode.PreferredSize;
            if (parent is not null) o.Transform.SetParent(parent, false);
            else Scenes.Active.Add(o);
            o.Transform.LocalScale = Vector3.One;
            var r = o.Rect!;
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = Vector2.Zero;
            r.SizeDelta = new Vector2(info.width, 0);
            return o;
        }

        private static void ApplyRichSettings(RichText rich, Settings? settings)
        {
            if (settings is null) return;
            if (settings.font_Rich is { } font) rich.Font = font;
            if (settings.spriteAsset is { } sprites) rich.SpriteSheet = sprites;
            if (settings.styleSheet is { } styles) rich.StyleSheet = styles;
        }
    }
}
