/*
 * Holds a schema as plain data: an outer dictionary maps a record name to an inner one, which maps
 * each field name to a kind string. There is no logic here; code that checks a scene has to split
 * the kind at the colon and use the part after it as the next outer key, unless that part is
 * "text". Starting at sceneResponse, "objects" is "list:sceneObject", whose "position" is
 * "rec:objectXYZ", whose "x" is "number", where the descent ends. The tables are built once, when
 * the static class is initialised, and are then shared by all callers in the process.
 */
namespace Venue.Server.Tests.Content;

/// <summary>
/// Field names and kinds of the scene records that the demo scenes use, as the client reads them:
/// "text", "bool", "int", "number", "list:text", "list:&lt;record&gt;", "rec:&lt;record&gt;".
/// A key outside these tables would be ignored by the client, so the demo scenes must not hold one.
/// </summary>
internal static class SceneRecordFields
{
    /// <summary>
    /// Both levels use the default string comparer, so case counts: "facebookGlb" and "linkedinGLB"
    /// must be spelled exactly so. The index initializer overwrites on a repeated key instead of
    /// throwing, so a second entry silently replaces the first, and nothing checks that a name
    /// after "rec:" or "list:" has an entry. Kinds belong to the record, not the field name: "x" is
    /// "number" in CataloguePosition but "text" in CatalogueSize. Editing a shared record affects
    /// each field that names it, as SpawnPoints serves both spawnPoints and adminSpawnPoints.
    /// Readonly protects only the reference; a test that changed the contents would affect later
    /// readers.
    /// </summary>
    public static readonly Dictionary<string, Dictionary<string, string>> Records = new()
    {
        ["sceneResponse"] = new()
        {
            ["secondLanguage"] = "rec:SecondLanguage", ["languagesData"] = "list:LanguagesData", ["metaData"] = "bool",
            ["_id"] = "text", ["createdBy"] = "text", ["sceneID"] = "text", ["welcomeMessage"] = "text", ["type"] =
            "text", ["password"] = "text", ["hash"] = "text", ["orgCode"] = "text", ["sceneName"] = "text",
            ["sceneDescription"] = "text", ["background"] = "text", ["groundTexture"] = "text", ["skyBoxNight"] =
            "text", ["skyBoxDay"] = "text", ["coordinates"] = "list:text", ["rooms"] = "rec:Rooms", ["__v"] = "int",
            ["status"] = "text", ["imageURL"] = "text", ["isWaterEffect"] = "bool", ["sound"] = "text", ["objects"] =
            "list:sceneObject", ["eforms"] = "list:Eforms", ["lighting"] = "rec:Lighting", ["spawnPoints"] =
            "rec:SpawnPoints", ["adminSpawnPoints"] = "rec:SpawnPoints", ["cameraSpawnPoints"] =
            "rec:CameraSpawnPoints", ["permissions"] = "rec:Permissions", ["emotesData"] = "list:EmotesDatum",
            ["timeAndWeather"] = "rec:TimeAndWeather", ["isMap"] = "bool", ["productpayment"] = "rec:ProductPayment",
            ["productCatalogueCheckout"] = "rec:ProductCatalogueCheckout", ["productCatalogueSearch"] =
            "rec:ProductCatalogueSearch", ["voiceCommands"] = "bool"
        },
        ["sceneObject"] = new()
        {
            ["name"] = "text", ["players"] = "text", ["timeBound"] = "bool", ["timeBoundConfig"] =
            "rec:TimeBoundConfig", ["qrCode"] = "rec:QrCode", ["botType"] = "text", ["type"] = "text", ["format"] =
            "text", ["glbURL"] = "text", ["glbURLLow"] = "text", ["videoUrl"] = "text", ["template"] = "text",
            ["position"] = "rec:objectXYZ", ["size"] = "rec:objectXYZ", ["collidor"] = "rec:objectCollidor", ["video"] =
            "rec:Video", ["dataGrid"] = "rec:DataGrids", ["isDraggable"] = "bool", ["rotate"] = "rec:objectRotate",
            ["periodicRotation"] = "bool", ["dialogue"] = "list:DialogueBox", ["sound"] = "rec:Sound",
            ["textToSpeechEngine"] = "text", ["tile"] = "rec:Tile", ["__v"] = "int", ["_id"] = "text", ["document"] =
            "rec:Document", ["fileUrl"] = "text", ["objSound"] = "rec:ObjSound", ["teleport"] = "rec:Teleport",
            ["isActive"] = "bool", ["isVisible"] = "bool", ["proximity"] = "bool", ["onClick"] = "bool", ["greet"] =
            "bool", ["glbImage"] = "text", ["light"] = "rec:Lights", ["link"] = "text", ["linkContentType"] = "text",
            ["capacity"] = "text", ["isTable"] = "bool", ["isFloor"] = "bool", ["playOnProximity"] = "bool",
            ["playOnClick"] = "bool", ["uaePass"] = "bool", ["reaction"] = "list:Reaction", ["scorecardDialogue"] =
            "list:ScorecardDialogue", ["paymentDetails"] = "rec:PaymentDetails", ["dialogueType"] = "text",
            ["trajectory"] = "list:Trajectory", ["avatarLink"] = "text", ["avatarName"] = "text",
            ["knowledgeBaseGreeting"] = "text", ["calendar"] = "rec:Calendar", ["lazyLoad"] = "bool", ["social"] =
            "rec:Social", ["pinPad"] = "rec:PinPad", ["clock"] = "rec:clock", ["progress"] = "rec:Progress",
            ["votePoll"] = "rec:VotePoll", ["services"] = "list:Service", ["eform"] = "text", ["billboard"] =
            "rec:Billboard", ["biometric"] = "rec:Biometric", ["instrument"] = "rec:Instrument", ["wearable"] =
            "rec:Wearable", ["wheel"] = "list:Wheel", ["output"] = "rec:Output", ["mapPins"] = "list:MapPin", ["map"] =
            "rec:Map", ["outlineColor"] = "text", ["vegetation"] = "rec:Vegetation", ["lift"] = "rec:Lift", ["game"] =
            "rec:Games", ["timeline"] = "rec:Timeline", ["sceneLight"] = "rec:sceneLight", ["lazyLoadConfig"] =
            "rec:LazyLoadConfig", ["event"] = "rec:Event_Feature", ["treasureHunt"] = "rec:TreasureHunt",
            ["hollowManConfig"] = "rec:HollowManConfig", ["hollowMan"] = "bool", ["isTooltip"] = "bool", ["showInVr"] =
            "bool", ["showHelp"] = "bool", ["tooltip"] = "text", ["trajectories"] = "rec:Trajectories",
            ["reflectionProbe"] = "rec:ReflectionProbe2", ["smartATM"] = "rec:SmartATM", ["distanceCullingConfig"] =
            "rec:DistanceCullingConfig", ["renderModeConfig"] = "rec:RenderModeConfig", ["gamePolicy"] =
            "rec:GamePolicy", ["proximityLoading"] = "bool", ["proximityLoadingConfig"] = "rec:ProximityLoadingConfig",
            ["cube"] = "rec:Cube", ["happinessMeter"] = "rec:HappinessMeter", ["eformConfig"] = "rec:EformConfig",
            ["betweenHoursConfig"] = "rec:BetweenHoursConfig", ["betweenHours"] = "bool", ["media"] = "rec:Media",
            ["secondLanguageAvailable"] = "bool", ["infoboard"] = "rec:Infoboard", ["isMultipleImage"] = "bool",
            ["multipleImages"] = "list:text", ["help"] = "rec:Help", ["visualize"] = "rec:Visualize", ["particleConfig"]
            = "rec:ParticleConfig", ["showParticle"] = "bool", ["selectedProducts"] = "list:SelectedProduct",
            ["jumpPoints"] = "rec:JumpPoints", ["lowQualityCheck"] = "bool", ["video3d"] = "rec:Video3d"
        },
        ["ScorecardDialogue"] = new() { ["stepNo"] = "int", ["question"] = "text", ["options"] = "list:Option" },
        ["Option"] = new() { ["label"] = "text", ["score"] = "text" },
        ["DistanceCullingConfig"] = new() { ["type"] = "text", ["distanceCulling"] = "bool" },
        ["Calendar"] = new() { ["color"] = "text", ["template"] = "text", ["withTime"] = "bool", ["display"] = "text" },
        ["HappinessMeter"] = new() { ["fontColor"] = "text", ["backgroundColor"] = "text", ["feedback"] = "rec:Feedback" },
        ["Feedback"] = new() { ["isFeedback"] = "bool", ["isTextFeedback"] = "bool", ["isAudioFeedback"] = "bool", ["isVideoFeedback"] = "bool" },
        ["Service"] = new()
        {
            ["_id"] = "text", ["updatedAt"] = "text", ["createdAt"] = "text", ["name"] = "text", ["description"] = "text",
            ["department"] = "text", ["tokenPrefix"] = "text", ["orgCode"] = "text", ["persona"] = "list:text",
            ["subServices"] = "list:SubService", ["prioritySegment"] = "list:PrioritySegment", ["__v"] = "int", ["image"] = "text",
        },
        ["SubService"] = new()
        {
            ["prompt"] = "rec:Prompt", ["eform"] = "rec:EformPersona", ["connectWithAgent"] = "bool", ["appointment"] = "bool",
            ["duration"] = "text", ["name"] = "text", ["_id"] = "text",
        },
        ["Prompt"] = new() { ["name"] = "text", ["prompt"] = "text" },
        ["EformPersona"] = new() { ["newName"] = "text", ["id"] = "text", ["name"] = "text" },
        ["JumpPoints"] = new() { ["x"] = "number", ["y"] = "number", ["z"] = "number" },
        ["SmartATM"] = new() { ["fdks"] = "list:Fdk", ["video"] = "text", ["verificationPin"] = "text", ["function"] = "text", ["endpoint"] = "text" },
        ["Fdk"] = new() { ["value"] = "list:AtmValue", ["title"] = "text", ["name"] = "text" },
        ["AtmValue"] = new() { ["type"] = "text", ["eform"] = "text" },
        ["Activate"] = new()
        {
            ["id"] = "text", ["name"] = "text"
        },
        ["SelectedProduct"] = new()
        {
            ["name"] = "text"
        },
        ["PaymentDetails"] = new() { ["crypto"] = "bool", ["card"] = "bool" },
        ["ProductCatalogueCheckout"] = new()
        {
            ["template"] = "int", ["glbURL"] = "text", ["rotate"] = "rec:CatalogueRotate", ["size"] = "rec:CatalogueSize",
            ["position"] = "rec:CataloguePosition", ["lookAt"] = "rec:CatalogueSize", ["spawn"] = "rec:CatalogueSize"
        },
        ["ProductCatalogueSearch"] = new()
        {
            ["template"] = "int", ["glbURL"] = "text", ["rotate"] = "rec:CatalogueRotate", ["size"] = "rec:CatalogueSize", ["position"] = "rec:CataloguePosition"
        },
        ["CatalogueRotate"] = new() { ["x"] = "number", ["y"] = "number", ["z"] = "number" },
        ["CataloguePosition"] = new() { ["x"] = "number", ["y"] = "number", ["z"] = "number" },
        ["CatalogueSize"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["AllowedRewards"] = new()
        {
            ["allowed"] = "bool", ["notAllowed"] = "bool"
        },
        ["AllowedServices"] = new()
        {
            ["notAllowed"] = "bool", ["allowed"] = "bool"
        },
        ["BetweenHoursConfig"] = new()
        {
            ["from"] = "text", ["to"] = "text"
        },
        ["Biometric"] = new()
        {
            ["type"] = "text", ["userType"] = "text", ["successSound"] = "text", ["failureSound"] = "text"
        },
        ["Buttons"] = new()
        {
            ["camera"] = "rec:CameraPermissions", ["document"] = "rec:CameraPermissions", ["pin"] =
            "rec:CameraPermissions", ["whiteBoard"] = "rec:CameraPermissions", ["screenShare"] =
            "rec:CameraPermissions", ["webCam"] = "rec:CameraPermissions"
        },
        ["CameraPermissions"] = new()
        {
            ["name"] = "text", ["notAllowed"] = "bool", ["adminPermission"] = "bool", ["allowed"] = "bool"
        },
        ["CameraSpawnPoints"] = new()
        {
            ["sitOnSpawnPoint"] = "bool", ["lockMovement"] = "bool", ["rotateZ"] = "text", ["rotateY"] = "text",
            ["rotateX"] = "text", ["z"] = "text", ["y"] = "text", ["x"] = "text"
        },
        ["center"] = new()
        {
            ["x"] = "number", ["y"] = "number", ["z"] = "number"
        },
        ["Collection"] = new()
        {
            ["name"] = "text", ["color"] = "text", ["url"] = "text"
        },
        ["Command"] = new()
        {
            ["alternates"] = "list:text", ["keywords"] = "text", ["type"] = "text", ["allowed"] = "bool", ["text"] =
            "text"
        },
        ["CommandsConfig"] = new()
        {
            ["commands"] = "list:Command", ["category_name"] = "text"
        },
        ["Eforms"] = new()
        {
            ["_id"] = "text", ["name"] = "text", ["description"] = "text", ["fields"] = "list:Fields", ["tabs"] =
            "list:Tab", ["type"] = "text"
        },
        ["Fields"] = new()
        {
            ["label"] = "text", ["type"] = "text", ["options"] = "list:Options", ["typeData"] = "text", ["prompt"] = "text", ["tabID"] = "text"
        },
        ["Tab"] = new()
        {
            ["id"] = "text", ["order"] = "int", ["tabName"] = "text"
        },
        ["Options"] = new()
        {
            ["value"] = "text", ["label"] = "text", ["type"] = "text"
        },
        ["EmotesDatum"] = new()
        {
            ["_id"] = "text", ["name"] = "text", ["description"] = "text", ["videoLink"] = "text"
        },
        ["LanguagesData"] = new()
        {
            ["label"] = "text", ["value"] = "text", ["selected"] = "bool"
        },
        ["objectCollidor"] = new()
        {
            ["type"] = "text", ["size"] = "rec:objectXYZ"
        },
        ["objectRotate"] = new()
        {
            ["x"] = "number", ["y"] = "number", ["z"] = "number"
        },
        ["objectXYZ"] = new()
        {
            ["x"] = "number", ["y"] = "number", ["z"] = "number"
        },
        ["Permissions"] = new()
        {
            ["wakeWord"] = "text", ["buttons"] = "rec:Buttons", ["commandsConfig"] = "list:CommandsConfig", ["settings"]
            = "rec:Settings", ["emotes"] = "list:text"
        },
        ["ProximityLoadingConfig"] = new()
        {
            ["loadingDistance"] = "number", ["unloadingDistance"] = "number", ["x"] = "text", ["y"] = "text", ["z"] =
            "text"
        },
        ["Reaction"] = new()
        {
            ["endPoint"] = "text", ["route"] = "text", ["activate"] = "list:Activate", ["deActivate"] = "list:Activate",
            ["appear"] = "list:Activate", ["disappear"] = "list:Activate", ["timeOut"] = "rec:TimeOut", ["wane"] =
            "list:Wane", ["move"] = "rec:Move", ["rotate"] = "rec:Rotates", ["teleport"] = "rec:Teleport", ["inflate"] =
            "rec:Inflate", ["deflate"] = "rec:Deflate", ["teleportLookAt"] = "rec:TeleportLookAt", ["follow"] =
            "list:Follow", ["speed"] = "rec:Speed", ["bind"] = "rec:Bind", ["story"] = "rec:StoryReaction",
            ["followSpeed"] = "int", ["type"] = "text", ["max"] = "text", ["min"] = "text", ["name"] = "text",
            ["animation"] = "text", ["soundType"] = "text", ["animationObject"] = "rec:AnimationObject",
            ["animationType"] = "text", ["moveObject"] = "rec:MoveObject", ["moveType"] = "text", ["sound"] = "text",
            ["eform"] = "text"
        },
        ["TimeOut"] = new() { ["appear"] = "text", ["activate"] = "text" },
        ["Wane"] = new() { ["name"] = "text", ["id"] = "text" },
        ["Move"] = new() { ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["Rotates"] = new() { ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["Deflate"] = new() { ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["TeleportLookAt"] = new() { ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["Follow"] = new() { ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["Inflate"] = new() { ["id"] = "text", ["name"] = "text", ["z"] = "text", ["y"] = "text", ["x"] = "text" },
        ["Speed"] = new() { ["followSpeed"] = "int", ["moveSpeed"] = "int" },
        ["Bind"] = new() { ["label"] = "text", ["value"] = "text" },
        ["StoryReaction"] = new() { ["step"] = "rec:StepReaction", ["storyID"] = "text", ["storyName"] = "text" },
        ["StepReaction"] = new() { ["sequance"] = "int", ["name"] = "text" },
        ["AnimationObject"] = new() { ["name"] = "text", ["id"] = "text" },
        ["MoveObject"] = new() { ["name"] = "text", ["id"] = "text" },
        ["SecondLanguage"] = new()
        {
            ["label"] = "text", ["value"] = "text"
        },
        ["Settings"] = new()
        {
            ["voiceRecognition"] = "rec:VoiceRecognition", ["faceTracking"] = "rec:VoiceRecognition", ["genAI"] =
            "rec:VoiceRecognition", ["voiceCloning"] = "rec:VoiceRecognition", ["allowedRewards"] =
            "rec:AllowedRewards", ["allowedServices"] = "rec:AllowedServices"
        },
        ["spacing"] = new()
        {
            ["x"] = "number", ["y"] = "number", ["z"] = "number"
        },
        ["SpawnPoints"] = new()
        {
            ["sitOnSpawnPoint"] = "bool", ["lockMovement"] = "bool", ["rotateZ"] = "text", ["rotateY"] = "text",
            ["rotateX"] = "text", ["z"] = "text", ["y"] = "text", ["x"] = "text"
        },
        ["TimeAndWeather"] = new()
        {
            ["timeOfTheDay"] = "rec:TimeOfTheDay", ["calculated"] = "bool", ["hour"] = "int", ["season"] =
            "rec:TimeOfTheDay", ["dayOfTheYear"] = "text", ["latitude"] = "text", ["longitude"] = "text", ["weather"] =
            "rec:TimeOfTheDay"
        },
        ["TimeOfTheDay"] = new()
        {
            ["label"] = "text", ["value"] = "text"
        },
        ["Trajectory"] = new()
        {
            ["positionX"] = "text", ["positionY"] = "text", ["positionZ"] = "text"
        },
        ["Video3d"] = new()
        {
            ["type"] = "text", ["url"] = "text", ["presenter"] = "text", ["mute"] = "bool", ["template"] = "text"
        },
        ["sceneLight"] = new()
        {
            ["template"] = "text", ["color"] = "text", ["intensity"] = "text", ["range"] = "text"
        },
        ["Trajectories"] = new()
        {
            ["speed"] = "text", ["coordinates"] = "list:Coordinate"
        },
        ["Coordinate"] = new()
        {
            ["x"] = "text", ["y"] = "text", ["z"] = "text"
        },
        ["Vegetation"] = new()
        {
            ["type"] = "text", ["subtype"] = "text", ["sizeMax"] = "number", ["sizeMin"] = "number", ["windSpeed"] =
            "number", ["windScale"] = "number", ["color"] = "text", ["color1"] = "text", ["color1Percentage"] = "text",
            ["color2"] = "text", ["color2Percentage"] = "text", ["color3"] = "text", ["color3Percentage"] = "text"
        },
        ["Video"] = new()
        {
            ["mute"] = "bool", ["presenter"] = "text", ["url"] = "text", ["type"] = "text"
        },
        ["VoiceRecognition"] = new()
        {
            ["name"] = "text", ["notAllowed"] = "bool", ["allowed"] = "bool"
        },
        ["Wearable"] = new()
        {
            ["id"] = "text", ["gender"] = "text", ["category"] = "text", ["subCategoryName"] = "text",
            ["subCategoryMesh"] = "text", ["center"] = "rec:center", ["spacing"] = "rec:spacing", ["collection"] =
            "list:Collection"
        },
        ["Lights"] = new()
        {
            ["x"] = "number", ["y"] = "number", ["z"] = "number", ["intensity"] = "int", ["range"] = "int", ["color"] = "text"
        },
        ["Teleport"] = new() { ["name"] = "text", ["id"] = "text", ["scene"] = "rec:Scene", ["message"] = "text" },
        ["Scene"] = new() { ["name"] = "text", ["id"] = "text", ["roomId"] = "text", ["position"] = "rec:objectXYZ" },
        ["Sound"] = new() { ["welcome"] = "text", ["bye"] = "text" },
        ["DialogueBox"] = new() { ["id"] = "text", ["isFirst"] = "bool", ["isLast"] = "bool", ["question"] = "text", ["options"] = "list:DialogBoxOptions" },
        ["DialogBoxOptions"] = new() { ["label"] = "text", ["action"] = "text" },
        ["ObjSound"] = new()
        {
            ["url"] = "text", ["proximity"] = "number", ["loop"] = "bool", ["spatialBlend"] = "number"
        },
        ["Games"] = new()
        {
            ["type"] = "text", ["players"] = "text", ["row"] = "text", ["column"] = "text", ["glbs"] = "list:Glbs"
        },
        ["Glbs"] = new()
        {
            ["itemurl"] = "text"
        },
        ["Wheel"] = new() { ["name"] = "text", ["image"] = "text", ["glbURL"] = "text", ["isWin"] = "bool" },
        ["Output"] = new() { ["win"] = "text", ["lose"] = "text" },
        ["Instrument"] = new() { ["userID"] = "text", ["type"] = "text", ["playerType"] = "text" },
        ["TreasureHunt"] = new() { ["glbURL"] = "text", ["marketingMessage"] = "text", ["partsList"] = "list:PartsList" },
        ["Event_Feature"] = new() { ["defaultSetting"] = "bool", ["template"] = "text", ["male"] = "text", ["female"] = "text", ["glbURL"] = "text", ["audio"] = "text" },
        ["PartsList"] = new() { ["glbURL"] = "text", ["x"] = "text", ["y"] = "text", ["z"] = "text", ["hintText"] = "text" },
        ["TimeBoundConfig"] = new()
        {
            ["end"] = "text", ["start"] = "text"
        },
        ["Billboard"] = new() { ["template"] = "text", ["contentType"] = "rec:ContentType", ["glb"] = "text" },
        ["ContentType"] = new() { ["_3D"] = "bool", ["image"] = "bool", ["video"] = "bool" },
        ["DataGrids"] = new()
        {
            ["columns"] = "list:text", ["values"] = "list:Value", ["color"] = "text", ["fontColor"] = "text", ["heading"] = "text", ["type"] = "text",
        },
        ["Value"] = new() { ["row"] = "list:text" },
        ["VotePoll"] = new()
        {
            ["color"] = "text", ["glbRotation"] = "bool", ["rotation"] = "rec:ControlRotation", ["size"] = "rec:ControlSize",
            ["options"] = "list:QuestionOption", ["question"] = "text", ["language"] = "text",
        },
        ["ControlRotation"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["ControlSize"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["OptionSize"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["QuestionOption"] = new() { ["glbURL"] = "text", ["otherlanguage"] = "text", ["text"] = "text", ["size"] = "rec:OptionSize", ["stepNo"] = "int" },
        ["Progress"] = new() { ["color"] = "text", ["achievedValue"] = "text", ["targetValue"] = "text", ["type"] = "text", ["template"] = "text" },
        ["Visualize"] = new()
        {
            ["opacity"] = "number", ["template"] = "text", ["type"] = "text", ["label"] = "text", ["value"] = "text", ["baseColor"] = "text",
            ["barColor"] = "text", ["textColor"] = "text", ["lineColor"] = "text", ["datapoints"] = "list:Datapoint", ["graphValue"] = "list:GraphValue",
        },
        ["Datapoint"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["GraphValue"] = new() { ["axis"] = "text", ["label"] = "text", ["value"] = "text" },
        ["QrCode"] = new() { ["text"] = "text", ["size"] = "text", ["link"] = "text" },
        ["Infoboard"] = new() { ["size"] = "text" },
        ["Help"] = new() { ["showHelp"] = "bool", ["helpTemplate"] = "text", ["templateUrl"] = "text", ["transform"] = "rec:HelpTransform", ["content"] = "rec:HelpContent" },
        ["HelpTransform"] = new() { ["position"] = "rec:HelpPosition", ["rotate"] = "rec:helpRotate" },
        ["HelpPosition"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["helpRotate"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
        ["HelpContent"] = new() { ["englishContent"] = "text", ["otherLanguage"] = "text", ["otherLanguageContent"] = "text" },
        ["clock"] = new() { ["timeZone"] = "text", ["title"] = "text", ["color"] = "text" },
        ["Cube"] = new()
        {
            ["front"] = "rec:CubeFace", ["back"] = "rec:CubeFace", ["left"] = "rec:CubeFace", ["right"] = "rec:CubeFace", ["top"] = "rec:CubeFace",
            ["bottom"] = "rec:CubeFace", ["borderColor"] = "text", ["buttonTransform"] = "rec:ButtonTransform",
        },
        ["CubeFace"] = new() { ["caption"] = "rec:Caption", ["background"] = "rec:Background" },
        ["Caption"] = new() { ["text"] = "text", ["fontColor"] = "text" },
        ["Background"] = new() { ["color"] = "text", ["texture"] = "text" },
        ["ButtonTransform"] = new() { ["position"] = "rec:ButtonXYZ", ["rotate"] = "rec:ButtonXYZ" },
        ["ButtonXYZ"] = new() { ["x"] = "number", ["y"] = "number", ["z"] = "number" },
        ["PinPad"] = new()
        {
            ["expiry"] = "text", ["error"] = "text", ["encrypted"] = "text", ["pin"] = "text", ["template"] = "text", ["type"] = "text",
            ["accessGrantSound"] = "text", ["accessDeniedSound"] = "text",
        },
        ["Tile"] = new() { ["type"] = "text", ["staticLabel"] = "text", ["staticValue"] = "text", ["API"] = "text", ["feed"] = "text" },
        ["Map"] = new() { ["name"] = "text", ["id"] = "text" },
        ["MapPin"] = new() { ["name"] = "text", ["x"] = "text", ["y"] = "text", ["z"] = "text", ["reaction"] = "list:Reaction" },
        ["Timeline"] = new() { ["year"] = "text", ["size"] = "text", ["tiles"] = "text", ["text"] = "list:text", ["caption"] = "list:text", ["color"] = "text", ["glb"] = "text" },
        ["Lift"] = new() { ["type"] = "text", ["position"] = "text", ["height"] = "text", ["speed"] = "text" },
        ["Document"] = new() { ["orientation"] = "text", ["autoPlay"] = "bool", ["type"] = "text", ["images"] = "list:text" },
        ["Social"] = new()
        {
            ["facebookCheck"] = "bool", ["facebookHandle"] = "text", ["facebookGlb"] = "text", ["linkedinCheck"] = "bool", ["linkedinHandle"] = "text",
            ["linkedinGLB"] = "text", ["twitterCheck"] = "bool", ["twitterHandle"] = "text", ["twitterGlb"] = "text", ["instagramCheck"] = "bool",
            ["instagramHandle"] = "text", ["instagramGlb"] = "text", ["youtubeCheck"] = "bool", ["youtubeHandle"] = "text", ["youtubeGlb"] = "text",
            ["whatsappCheck"] = "bool", ["whatsappHandle"] = "text", ["whatsappGLB"] = "text", ["tiktokCheck"] = "bool", ["tiktokHandle"] = "text",
            ["tiktokGLB"] = "text",
        },
        ["ReflectionProbe2"] = new()
        {
            ["boxOffset"] = "rec:BoxXYZ", ["boxSize"] = "rec:BoxXYZ", ["boxProjection"] = "bool", ["resolution"] = "text",
            ["shadowDistance"] = "text", ["intensity"] = "text",
        },
        ["BoxXYZ"] = new() { ["x"] = "text", ["y"] = "text", ["z"] = "text" },
    };
}
