; The Windows installer (made by tools/publish.sh with makensis): installs for the current user only,
; without administrator rights, into %LOCALAPPDATA%\Programs\Starlance; adds a Start-menu entry, an
; entry under installed apps and the .replay file type. Uninstalling removes all of that and leaves
; the player's progress (%APPDATA%\Starlance) alone.
; Defines: VERSION, OUTFILE, FILES (the folder of the zip), UNFILES (the uninstaller's delete list), ICON, LICENSE.
Unicode true
Target amd64-unicode
SetCompressor /SOLID lzma
RequestExecutionLevel user
ManifestDPIAware true

!include "MUI2.nsh"

!define APP "Starlance"
!define UNINSTALL_KEY "Software\Microsoft\Windows\CurrentVersion\Uninstall\Starlance"
!define REPLAY_CLASS "Starlance.Replay"

Name "${APP}"
OutFile "${OUTFILE}"
InstallDir "$LOCALAPPDATA\Programs\Starlance"
InstallDirRegKey HKCU "${UNINSTALL_KEY}" "InstallLocation"
BrandingText "${APP} ${VERSION}"
VIProductVersion "${VERSION}.0"
VIAddVersionKey "ProductName" "${APP}"
VIAddVersionKey "ProductVersion" "${VERSION}"
VIAddVersionKey "FileVersion" "${VERSION}"
VIAddVersionKey "FileDescription" "${APP} installer"
VIAddVersionKey "LegalCopyright" "Copyright (c) 2026 The Starlance developers"

!define MUI_ICON "${ICON}"
!define MUI_UNICON "${ICON}"
!define MUI_ABORTWARNING
!define MUI_FINISHPAGE_RUN "$INSTDIR\starlance.exe"
!define MUI_FINISHPAGE_RUN_TEXT "Play Starlance"
!insertmacro MUI_PAGE_LICENSE "${LICENSE}"
!insertmacro MUI_PAGE_DIRECTORY
!insertmacro MUI_PAGE_INSTFILES
!insertmacro MUI_PAGE_FINISH
!insertmacro MUI_UNPAGE_CONFIRM
!insertmacro MUI_UNPAGE_INSTFILES
!insertmacro MUI_LANGUAGE "English"

Function .onInit
  SetShellVarContext current
  SetRegView 64
FunctionEnd

Function un.onInit
  SetShellVarContext current
  SetRegView 64
FunctionEnd

Section "Starlance"
  SetOutPath "$INSTDIR"
  File /r "${FILES}/*"
  WriteUninstaller "$INSTDIR\uninstall.exe"
  CreateShortCut "$SMPROGRAMS\Starlance.lnk" "$INSTDIR\starlance.exe" "" "$INSTDIR\starlance.exe" 0

  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayName" "${APP}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayVersion" "${VERSION}"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "Publisher" "The Starlance developers"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "DisplayIcon" "$INSTDIR\starlance.exe,0"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "InstallLocation" "$INSTDIR"
  WriteRegStr HKCU "${UNINSTALL_KEY}" "UninstallString" '"$INSTDIR\uninstall.exe"'
  WriteRegStr HKCU "${UNINSTALL_KEY}" "QuietUninstallString" '"$INSTDIR\uninstall.exe" /S'
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoModify" 1
  WriteRegDWORD HKCU "${UNINSTALL_KEY}" "NoRepair" 1

  ; A replay opens in the game, which plays it in the window.
  WriteRegStr HKCU "Software\Classes\.replay" "" "${REPLAY_CLASS}"
  WriteRegStr HKCU "Software\Classes\.replay" "Content Type" "application/x-starlance-replay"
  WriteRegStr HKCU "Software\Classes\.replay\OpenWithProgids" "${REPLAY_CLASS}" ""
  WriteRegStr HKCU "Software\Classes\${REPLAY_CLASS}" "" "Starlance replay"
  WriteRegStr HKCU "Software\Classes\${REPLAY_CLASS}\DefaultIcon" "" "$INSTDIR\starlance.exe,0"
  WriteRegStr HKCU "Software\Classes\${REPLAY_CLASS}\shell\open\command" "" '"$INSTDIR\starlance.exe" "%1"'
  System::Call 'shell32::SHChangeNotify(i 0x08000000, i 0, p 0, p 0)'
SectionEnd

Section "Uninstall"
  !include "${UNFILES}"
  Delete "$INSTDIR\uninstall.exe"
  RMDir "$INSTDIR"
  Delete "$SMPROGRAMS\Starlance.lnk"
  DeleteRegKey HKCU "${UNINSTALL_KEY}"
  ; The extension is ours to remove only while it still points at the game.
  ReadRegStr $0 HKCU "Software\Classes\.replay" ""
  StrCmp $0 "${REPLAY_CLASS}" 0 +2
    DeleteRegKey HKCU "Software\Classes\.replay"
  DeleteRegValue HKCU "Software\Classes\.replay\OpenWithProgids" "${REPLAY_CLASS}"
  DeleteRegKey /ifempty HKCU "Software\Classes\.replay\OpenWithProgids"
  DeleteRegKey /ifempty HKCU "Software\Classes\.replay"
  DeleteRegKey HKCU "Software\Classes\${REPLAY_CLASS}"
  System::Call 'shell32::SHChangeNotify(i 0x08000000, i 0, p 0, p 0)'
SectionEnd
