/*
 * Posts a weather request each time the component is enabled and turns a reply with code 200 into
 * two nodes: a text board and a separately loaded model. Control runs from GetCurrentWeather to
 * OnReply, then through the Board routine into WeatherModel. Weather and weatherModel keep the
 * current nodes, so the next run can destroy them before making new ones. Disabling only hides the
 * board, while destroying the component removes both nodes. weathersceneObject must be set before
 * the component is enabled, or no request goes out.
 */
using System.Collections;
using System.Numerics;
using Venue.Client.Core;
using Venue.Client.Scenes;
using Venue.Engine.Rendering;
using Venue.Engine.Routines;
using Venue.Engine.Scene;

namespace Venue.Client.Widgets;

/// <summary>
/// A weather object: each time it is shown it asks the server for the weather, then puts up a
/// temperature board that travels with the own avatar and fetches the weather's model.
/// </summary>
public sealed class WeatherCreator : Component
{
    public const string Longitude = "51.5074", Latitude = "0.1278";
    public const string Operation = "getWeatherData";

    public sceneObject? weathersceneObject;
    public WeatherController? WC;
    public RequestWeatherData? RequestWeatherData;
    public ResponseWeatherData? ResponseWeatherData;
    public Node? Weather;
    /// <summary>The model node of the last fetch; the next fetch replaces it.</summary>
    public Node? weatherModel;

    protected override void OnEnable() => GetCurrentWeather();

    protected override void OnDisable()
    {
        if (Weather.IsAlive()) Weather!.SetActive(false);
    }

    public void GetCurrentWeather()
    {
        if (weathersceneObject == null) return;
        try
        {
            RequestWeatherData = new RequestWeatherData { objectID = weathersceneObject._id ?? "", longitude = Longitude, latitude = Latitude };
            StartRoutine(ApiCall.Post(ApiCall.Platform(Operation), RequestWeatherData, OnReply));
        }
        catch (Exception e) { DebugController.LogWarning("GetCurrentWeather: " + e.Message); }
    }

    void OnReply(ApiReply reply)
    {
        if (ApiCall.TryDecode<ResponseWeatherData>(reply, Operation, out var response))
        {
            ResponseWeatherData = response;
            // The decoded reply is kept whatever its code; a code other than 200 leaves the
            // present board and model as they are.
            if (response.responseCode == 200) StartRoutine(Board(response.data));
        }
        RequestWeatherData = null;
    }

    IEnumerator Board(WeatherData data)
    {
        yield return null;
        if (Weather.IsAlive()) Runtime.Destroy(Weather!);
        WC ??= Runtime.FindObjectOfType<WeatherController>(includeInactive: true);
        var board = Weather = Runtime.Templates.Instantiate(WC?.WeatherPrefab ?? Templates.WeatherTemplates.Board);
        // Written and placed before the model is fetched: a slow or missing model left an empty white card.
        if (board?.GetComponentInChildren<TextMesh>(includeInactive: true) is { } text)
        {
            // A temperature of 12 with unit "C" reads "12°C"; a null unit adds nothing and leaves
            // "12°".
            text.Text = data.temperature.ToString(System.Globalization.CultureInfo.InvariantCulture) + "°" + data.temperatureUnit;
            text.Color = Color.Black;
        }
        if (board != null && Session.WSClient.instance?.myAvatar is { } avatar && avatar.IsAlive())
        {
            // The local pose is read before parenting and written back after it, so the template's
            // offset holds, now measured from the avatar.
            var (position, rotation) = (board.LocalPosition, board.LocalRotation);
            board.SetParent(avatar, keepWorldPose: false);
            board.SetLocalPositionAndRotation(position, rotation);
        }
        yield return WeatherModel(data.glbURL ?? "");
    }

    IEnumerator WeatherModel(string url)
    {
        var o = new sceneObject
        {
            name = weathersceneObject!.name, isActive = true, isVisible = true, glbURL = url,
            position = new objectXYZ(), rotate = new objectRotate(), size = new objectXYZ { x = 1, y = 1, z = 1 },
        };
        if (weatherModel.IsAlive()) Runtime.Destroy(weatherModel!);
        // The local node is used from here on because a newer fetch may point the field at another
        // node while this routine waits.
        var node = weatherModel = new Node(o.name ?? "weather");
        var loader = node.AddComponent<ModelLoader>();
        loader.s = o;
        var download = loader.StartRoutine(loader.DownloadFile(url, Vector3.Zero, Vector3.One, o.name ?? ""));
        yield return download;
        // Both waits also end when their object is destroyed, as a newer fetch does to the old
        // node; otherwise this routine would wait forever.
        yield return Wait.Until(() => !loader.IsAlive() || loader._loaded);
        yield return Wait.Until(() => !node.IsAlive() || node.ChildCount > 0);
        if (node.IsAlive()) node.SetActive(true);
    }

    /// <summary>
    /// The board may hang under the avatar and the model node is made without a parent, so both are
    /// destroyed explicitly here.
    /// </summary>
    protected override void OnDestroy()
    {
        if (weatherModel.IsAlive()) Runtime.Destroy(weatherModel!);
        if (Weather.IsAlive()) Runtime.Destroy(Weather!);
    }
}
