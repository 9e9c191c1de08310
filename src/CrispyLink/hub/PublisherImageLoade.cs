using System.Collections;
using System.Globalization;
using System.Xml;
using System.Xml.XPath;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;

namespace CrispyLink.Hub;

/// <summary>
/// Shows or hides the screen's banner objects ("GameObject_" + id) as the banner configuration
/// says, once when it starts. The configuration is XML text; when the setting holds the address
/// of the XML file instead, the file is fetched from there first.
/// </summary>
public sealed class PublisherImageLoade : Component
{
    /// <summary>The banner configuration: XML text, or the http(s) address of the XML file.</summary>
    public string? xmlFile;
    public ScreenObject? panelBanner;

    /// <summary>A larger configuration is not read.</summary>
    public const int MaxXmlChars = 1 << 20;

    protected override void Start() => StartCoroutine(Apply());

    private IEnumerator Apply()
    {
        if (string.IsNullOrEmpty(xmlFile))
        {
            Log.Error("O arquivo XML não foi atribuído!");
            yield break;
        }
        string xml = xmlFile;
        if (Uri.TryCreate(xml.Trim(), UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
        {
            using var request = Services.Http().Get(address.AbsoluteUri);
            yield return request;
            if (!request.Succeeded)
            {
                Log.Error("Erro ao baixar a configuração de banners: " + request.Error);
                yield break;
            }
            xml = request.Text;
        }
        ApplyXml(xml);
    }

    /// <summary>Applies the banner elements in document order; the first element that does not read ends the pass.</summary>
    public void ApplyXml(string xml)
    {
        if (xml.Length > MaxXmlChars)
        {
            Log.Error($"Configuração de banners grande demais ({xml.Length} caracteres); nada foi alterado.");
            return;
        }
        XPathNodeIterator selected;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxXmlChars };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            selected = new XPathDocument(reader).CreateNavigator().Select("//gameObjects/gameObject");
        }
        catch (XmlException e)
        {
            Log.Error("Erro ao ler a configuração de banners: " + e.Message);
            return;
        }
        while (selected.MoveNext())
        {
            var element = selected.Current!;
            string idText = element.GetAttribute("id", "");
            string activeText = element.GetAttribute("active", "").Trim();
            if (!int.TryParse(idText, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int id)
                || !bool.TryParse(activeText, out bool active))
            {
                Log.Error($"Elemento de banner inválido (id=\"{idText}\", active=\"{activeText}\"); os seguintes não foram aplicados.");
                return;
            }
            panelBanner = Engine.FindObject("GameObject_" + id.ToString(CultureInfo.InvariantCulture));
            panelBanner?.SetActive(active);
        }
    }
}
