#!/usr/bin/env python3
"""Packaging helpers for tools/publish.sh, in plain Python:
  package.py ico PNG OUT            a Windows icon holding the PNG
  package.py icns PNG OUT           a macOS icon holding the PNG (256x256)
  package.py plist VERSION OUT      the Info.plist of Frostride.app
  package.py zip ROOT NAME OUT      ROOT/NAME as a zip that keeps the executables' mode"""
import os, struct, sys, zipfile

def png_size(data):
    assert data[:8] == b'\x89PNG\r\n\x1a\n', 'not a PNG'
    return struct.unpack('>II', data[16:24])

def ico(png, out):
    data = open(png, 'rb').read()
    w, h = png_size(data)
    entry = struct.pack('<BBBBHHII', w % 256, h % 256, 0, 0, 1, 32, len(data), 6 + 16)
    open(out, 'wb').write(struct.pack('<HHH', 0, 1, 1) + entry + data)

def icns(png, out):
    data = open(png, 'rb').read()
    assert png_size(data) == (256, 256), 'the icon must be 256x256'
    chunk = b'ic08' + struct.pack('>I', 8 + len(data)) + data
    open(out, 'wb').write(b'icns' + struct.pack('>I', 8 + len(chunk)) + chunk)

def plist(version, out):
    open(out, 'w').write(f'''<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Frostride</string>
  <key>CFBundleDisplayName</key><string>Frostride</string>
  <key>CFBundleIdentifier</key><string>game.frostride</string>
  <key>CFBundleExecutable</key><string>frostride</string>
  <key>CFBundleIconFile</key><string>frostride.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>{version}</string>
  <key>CFBundleVersion</key><string>{version}</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.racing-games</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
  <key>NSLocalNetworkUsageDescription</key><string>Frostride finds and joins games of your friends on the local network.</string>
</dict>
</plist>
''')

def zip_tree(root, name, out):
    with zipfile.ZipFile(out, 'w', zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        for folder, dirs, files in os.walk(os.path.join(root, name)):
            dirs.sort()
            for f in sorted(files):
                path = os.path.join(folder, f)
                info = zipfile.ZipInfo.from_file(path, os.path.relpath(path, root))
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(path, 'rb') as src:
                    z.writestr(info, src.read(), compresslevel=9)

if __name__ == '__main__':
    kind, args = sys.argv[1], sys.argv[2:]
    {'ico': ico, 'icns': icns, 'plist': plist, 'zip': zip_tree}[kind](*args)
